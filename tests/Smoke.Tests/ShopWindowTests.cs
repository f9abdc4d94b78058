using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Ballistics;
using Game.frontend;

namespace Smoke.Tests;

/// <summary>
/// The shops in the real program, from a save with money to spend: the gun shop, the ammunition shop
/// and the fortune wheel at both window sizes, and a 6.5 mm rifle and cartridge bought from the menu,
/// chosen on the loadout screen and fired on the range. The screenshots stay under "shop-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class ShopWindowTests() : WindowTest("shop", "shop-screenshots")
{
    const double StartMoney = 100_000;

    // Taps in the 1280 x 720 layout; other sizes scale them by their height.
    static readonly string[] IntoTheMenu =
    [
        "frame 10 tap 640 537",   // the free-spin notice
        "frame 16 tap 640 537",   // the daily-reward notice
    ];

    const string TapGunShop = "frame 22 tap 273 462", TapAmmoShop = "frame 22 tap 273 527", TapWheel = "frame 22 tap 273 592";

    /// <summary>
    /// The gun shop's caliber list opened and its fifth entry, 6.50 Standard, taken (the starter rifle
    /// is 5.56); Buy, Accept, the notice closed, Back; the same in the ammunition shop; then Play, the
    /// range's tile, the Normal mode, the 6.5 mm rifle (the second card) and cartridge (the third).
    /// </summary>
    static readonly string[] BuyAndChoose =
    [
        .. IntoTheMenu, TapGunShop,
        "frame 28 tap 430 124", "frame 32 tap 430 312", "frame 36 tap 1100 650", "frame 40 tap 520 537", "frame 44 tap 640 537", "frame 48 tap 180 650",
        "frame 52 tap 273 527",
        "frame 58 tap 430 124", "frame 62 tap 430 312", "frame 66 tap 1100 650", "frame 70 tap 520 537", "frame 74 tap 640 537", "frame 78 tap 180 650",
        "frame 82 tap 273 201", "frame 86 tap 427 347", "frame 94 tap 640 220",
        "frame 100 tap 300 370", "frame 104 tap 950 470", "frame 108 tap 804 665",
    ];

    const int BeforeTheShot = 124, AfterTheShot = 170;

    static string Scaled(string line, double s)
    {
        var w = line.Split(' ');
        if (w.Length >= 5 && w[2] is "tap" or "mouse")
        {
            w[3] = Math.Round(double.Parse(w[3], CultureInfo.InvariantCulture) * s).ToString(CultureInfo.InvariantCulture);
            w[4] = Math.Round(double.Parse(w[4], CultureInfo.InvariantCulture) * s).ToString(CultureInfo.InvariantCulture);
        }
        return string.Join(' ', w);
    }

    /// <summary>A save past the first start, in English and metric, with the starter gear and <see cref="StartMoney"/>.</summary>
    static string Save(WeaponDefinition? extraRifle = null)
    {
        var inventory = new InventoryData
        {
            Ammos = [InventoryData.DefaultAmmo1(), InventoryData.DefaultAmmo2()],
            Guns = extraRifle is null ? [InventoryData.DefaultGun()] : [InventoryData.DefaultGun(), extraRifle],
            Money = StartMoney,
        };
        var ints = new JsonObject { ["FirstStart"] = 1, ["steady_aim"] = 1 };
        foreach (var key in new[] { "Language", "Units", "UI_Units", "Reticle_Units", "Turret_Units" })
            ints[key] = 0;
        return new JsonObject
        {
            ["version"] = 1,
            ["ints"] = ints,
            ["strings"] = new JsonObject { [InventoryData.PREFSKEY] = InventoryData.SerializeToString(inventory) },
        }.ToJsonString();
    }

    sealed record Outcome(Png Shot, InventoryData Inventory, string Log);

    Outcome Run(string name, int width, int height, int frames, IEnumerable<string> script, WeaponDefinition? extraRifle = null)
    {
        Assert.True(display is not null, "The shop tests need an X display or Xvfb.");
        double s = height / 720.0;
        string data = Directory.CreateDirectory(Path.Combine(temp, "data-" + name)).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), Save(extraRifle));
        string scriptFile = Path.Combine(temp, name + ".txt");
        File.WriteAllLines(scriptFile, script.Select(l => Scaled(l, s)));
        string shot = Path.Combine(ShotFolder, name + ".png");
        File.Delete(shot);
        var run = DesktopProcess.Run(
            ["--input", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--exit", "--data", data, "--size", $"{width}x{height}"],
            OnDisplay(("LANG", "en_US.UTF-8"), ("LC_ALL", null), ("LANGUAGE", null)),
            timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        string record = settings.RootElement.GetProperty("strings").GetProperty(InventoryData.PREFSKEY).GetString()!;
        return new Outcome(png, InventoryData.DeserializeFromString<InventoryData>(record), run.StdOut + run.StdErr);
    }

    /// <summary>The pixel at (x, y) of the 1280 x 720 layout, scaled to the screenshot.</summary>
    static (byte R, byte G, byte B, byte A) At(Png png, int x, int y)
    {
        double s = png.Height / 720.0;
        return png[(int)(x * s), (int)(y * s)];
    }

    static bool IsButton((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G is > 120 and < 190 && p.B < 80;

    static bool IsField((byte R, byte G, byte B, byte A) p) => p.R > 215 && p.G > 215 && p.B > 215;

    static bool IsPanel((byte R, byte G, byte B, byte A) p) => p.R < 50 && p.G < 50 && p.B < 55;

    [RealWindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_shops_and_the_wheel_open_from_the_menu_with_their_controls_in_place(int width, int height)
    {
        string size = $"{width}x{height}";
        // Nine drop-downs in the gun shop, four in the ammunition shop, each a light field on the left;
        // the statistics on a dark panel on the right; Back and Buy along the bottom.
        foreach (var (name, tap, fields) in new[] { ("gun-shop", TapGunShop, 9), ("ammo-shop", TapAmmoShop, 4) })
        {
            var shop = Run($"{name}-{size}", width, height, 30, [.. IntoTheMenu, tap]);
            int Row(int i) => 124 + i * 95 / 2;
            for (int i = 0; i < fields; i++)
                Assert.True(IsField(At(shop.Shot, 600, Row(i))), $"{name} at {size}: drop-down {i} is not in place: {At(shop.Shot, 600, Row(i))}");
            Assert.False(IsField(At(shop.Shot, 600, Row(fields))), $"{name} at {size}: more drop-downs than {fields}");
            Assert.True(IsPanel(At(shop.Shot, 690, 570)) && IsPanel(At(shop.Shot, 1230, 110)), $"{name} at {size}: no statistics panel");
            Assert.True(IsButton(At(shop.Shot, 60, 630)) && IsButton(At(shop.Shot, 300, 680)), $"{name} at {size}: no Back button");
            Assert.True(IsButton(At(shop.Shot, 980, 630)) && IsButton(At(shop.Shot, 1220, 680)), $"{name} at {size}: no Buy button");
            Assert.Equal(StartMoney, shop.Inventory.Money);
        }

        // The wheel: seven coloured slices round its middle (inside the slices' labels).
        var wheel = Run($"wheel-{size}", width, height, 30, [.. IntoTheMenu, TapWheel]);
        var colours = new HashSet<(int, int, int)>();
        for (int i = 0; i < 28; i++)
        {
            double a = i * Math.PI * 2 / 28;
            var p = At(wheel.Shot, 410 + (int)(100 * Math.Cos(a)), 346 + (int)(100 * Math.Sin(a)));
            if (Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60)
                colours.Add((p.R / 32, p.G / 32, p.B / 32));
        }
        Assert.True(colours.Count >= 5, $"wheel at {size}: {colours.Count} slice colours round the middle");
        Assert.True(IsButton(At(wheel.Shot, 60, 630)), $"wheel at {size}: no Back button");
    }

    [RealWindowFact]
    public void A_rifle_and_cartridge_bought_in_the_shops_are_the_gear_the_round_fires()
    {
        var before = Run("bought-before-shot-1280x720", 1280, 720, BeforeTheShot, BuyAndChoose);
        var after = Run("bought-after-shot-1280x720", 1280, 720, AfterTheShot, [.. BuyAndChoose, $"frame {BeforeTheShot + 1} press Space"]);

        // The stored inventory: the starter gear and the bought 6.5 mm rifle and cartridge, each paid once.
        var inventory = after.Inventory;
        Assert.Equal(2, inventory.Guns.Count);
        Assert.Equal(3, inventory.Ammos.Count);
        var rifle = inventory.Guns[1];
        var cartridge = inventory.Ammos[2];
        Assert.Equal((6500, CartridgeType.Standard), (rifle.Caliber.CaliberMicrometers, rifle.Caliber.Type));
        Assert.Equal((6500, CartridgeType.Standard), (cartridge.Caliber.CaliberMicrometers, cartridge.Caliber.Type));
        Assert.Equal(StartMoney - rifle.Cost - cartridge.UnitCost, inventory.Money, 0.01);

        // The round takes them, not the starter gear.
        string round = "Starting round: " + rifle + " with " + cartridge;
        Assert.Contains(round, before.Log);
        Assert.Contains(round, after.Log);

        // Space fired a round: the bullet count in the top-left corner changed.
        int changed = 0;
        for (int y = 16; y < 44; y++)
            for (int x = 120; x < 205; x++)
            {
                var p = before.Shot[x, y];
                var q = after.Shot[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90)
                    changed++;
            }
        Assert.True(changed > 40, $"the bullet count did not change ({changed} pixels): no round was fired");
    }

    /// <summary>
    /// A save with the starter rifle and a rifle of the starter's parts on a barrel of another twist
    /// (the gun shop sells it as another rifle); the inventory from the menu, the second rifle card,
    /// Sell and Accept: it sells, and the starter stays.
    /// </summary>
    [RealWindowFact]
    public void A_rifle_of_the_starters_parts_with_another_twist_sells_from_the_inventory()
    {
        var starter = InventoryData.DefaultGun();
        var twists = BulletGenerator.GetBarrelTwists(starter.Caliber, out int standard);
        var barrel = new BarrelModel(starter.Caliber.StandardBarrelLenght, twists.First(t => t != standard), BarrelType.Steel).GetInstance(starter.Caliber, starter.Barrel.Brand);
        var variant = new WeaponDefinition(starter.Caliber, starter.ActionType, starter.Scope, barrel);
        string[] sell = [.. IntoTheMenu, "frame 22 tap 273 394", "frame 28 tap 326 350", "frame 32 tap 490 575", "frame 36 tap 520 537"];

        var picked = Run("twist-variant-picked-1280x720", 1280, 720, 31, sell, variant);
        Assert.Equal(2, picked.Inventory.Guns.Count);
        var sold = Run("twist-variant-sold-1280x720", 1280, 720, 40, sell, variant);
        var left = Assert.Single(sold.Inventory.Guns);
        Assert.Equal("Starter Rifle", left.Name);
        Assert.Equal(starter.Barrel.TwistInCM, left.Barrel.TwistInCM);
        Assert.Equal(StartMoney + variant.Cost * 0.4f, sold.Inventory.Money, 0.01);
        // The sale's notice is up: one Accept button in the middle of the dialog.
        Assert.True(IsButton(At(sold.Shot, 640, 537)), "no notice after the sale");
    }
}
