/*
 * Checks the helpers that turn numbers into captions, display units and bullet volumes, and the
 * loading of ballistic materials from XML. The first class needs no shared state beyond a culture
 * scope, which pins the decimal point where text is compared. The second writes a static materials
 * holder and, in one test, moves the shipped file aside. It therefore runs inside a named
 * collection and clears the holder after each test.
 */
using System.Numerics;
using Engine.Diagnostics;
using Game.Ballistics;

namespace Game.Tests.Ballistics;

public sealed class HelperTests
{
    [Fact]
    public void Centimetre_lists_read_in_inches()
    {
        // 40 / 2.54 = 15.748 and 56 / 2.54 = 22.047, so F1 gives 15.7 and 22.0. The suffix is
        // appended as it stands, including its trailing blank.
        using var _ = new CultureScope("en-US");
        Assert.Equal(["15.7 in ", "22.0 in "], new[] { 40, 56 }.ToStringCMtoInchList(" in ", "F1"));
    }

    [Fact]
    public void Caption_lists_keep_order_and_append_units()
    {
        using var _ = new CultureScope("en-US");
        Assert.Empty(Array.Empty<int>().ToStringList());
        Assert.Equal(["20 cm ", "22 cm "], new[] { 20, 22 }.ToStringList(" cm "));
        Assert.Equal(["1.50 yd", "2.25 yd"], new[] { 1.5f, 2.25f }.ToStringList(" yd", "F2"));
        // 2.25 is exact in binary, so this is a true tie, and the custom format rounds it away
        // from zero to 2.3.
        Assert.Equal(["1.5", "2.3"], new[] { 1.5f, 2.25f }.ToStringListFormat("0.0"));
        Assert.Equal(["Carbon", "FlutedSteel", "Steel"], BulletGenerator.GetBarrelMaterials().ToStringList(""));
        Assert.Equal("5.56 Average", BulletGenerator.RifleCalibers.ToStringList("")[1]);
    }

    [Fact]
    public void Trajectory_lists_scale_into_display_units()
    {
        var list = new List<Vector2> { new(100f, -0.5f), new(200f, -2.1f) };
        // The factors turn metres into yards on X and metres into inches on Y: 200 x 1.09361 =
        // 218.722 and -2.1 x 39.3701 = -82.677. The source list must stay in metres, which the
        // last check confirms.
        var scaled = list.MultiplyListToArray(new Vector2(1.09361f, 39.3701f));
        Assert.Equal(109.361f, scaled[0].X, 3);
        Assert.Equal(-19.685f, scaled[0].Y, 3);
        Assert.Equal(218.722f, scaled[1].X, 3);
        Assert.Equal(-82.677f, scaled[1].Y, 3);
        Assert.Equal(new Vector2(100f, -0.5f), list[0]);
    }

    [Fact]
    public void GetFromString_finds_the_caliber_of_a_caption()
    {
        using var _ = new CultureScope("en-US");
        // The lookup must hand back the list's own instance, found by its full caption. Both hits
        // start with 7.62, so matching on the number alone would not tell them apart.
        Assert.Same(BulletGenerator.RifleCalibers[5], BulletGenerator.RifleCalibers.GetFromString("7.62 Standard"));
        Assert.Same(BulletGenerator.RifleCalibers[9], BulletGenerator.RifleCalibers.GetFromString("7.62 Magnum"));
        Assert.Null(BulletGenerator.RifleCalibers.GetFromString("7.62 Huge"));
    }

    [Fact]
    public void Shape_volumes()
    {
        Assert.Equal(2.0944, UnknownHelper.Hemisphere(1), 4);
        // Equal end radii reduce the taper to a cylinder, and a zero end radius makes it a cone of
        // volume pi / 3.
        Assert.Equal(UnknownHelper.CylinderVolume(1, 1), UnknownHelper.TaperedCylinderVolume(1, 1, 1), 12);
        Assert.Equal(Math.PI / 3, UnknownHelper.TaperedCylinderVolume(1, 0, 1), 12);

        double r = 7.62 / 1000 / 2;
        Assert.Equal(UnknownHelper.CylinderVolume(r, 2.5 * r) + UnknownHelper.Hemisphere(r / 2), UnknownHelper.VolumeFromCaliberGL(7.62), 15);
        // The figures below fit the frustum rule h / 3 x (1 + k + k squared): k = 0.05 gives
        // 1.0525 for the nose and k = 0.842 gives 2.550964 for the tail. The sum is 0.764817 +
        // 1.45 + 0.510193 = 2.72501. The weight is volume times density, at 15432.4 grains to the
        // kilogram.
        double g7 = UnknownHelper.VolumeFromCaliberG7(7.62);
        Assert.Equal(g7 * 11340 * 15432.4, UnknownHelper.WeightG7(7.62, 11340), 9);
        // Nose 1.0525 x 2.18 / 3, body 1.45, tail 2.550964 x 0.6 / 3, in units of pi r^3.
        Assert.Equal(2.7250095, g7 / (Math.PI * r * r * r), 5);
        Assert.True(UnknownHelper.WeightG6(7.62, 11340) > UnknownHelper.WeightG1(7.62, 11340));
    }
}

/// <summary>The materials loader shares the static holder, so these run one at a time.</summary>
[Collection("Ballistics statics")]
public sealed class MaterialLoaderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("materials").FullName;

    /// <summary>
    /// xUnit builds a new instance per test, so this runs after each one and keeps materials from
    /// leaking into the next.
    /// </summary>
    public void Dispose()
    {
        BallisticsGameData.Materials = null;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_shipped_materials_file_loads()
    {
        var loader = new Material_Loader();
        loader.Created();
        Assert.NotNull(loader.Materials);
        Assert.Contains(loader.Materials!, m => m.Name == "Lead" && m.Density == 11340f && m.Hardness == 20f);
        // Equal contents but a different object: the loader holds its own collection, so replacing
        // its entries leaves the static one alone.
        Assert.Equal(BallisticsGameData.Materials, loader.Materials);
        Assert.NotSame(BallisticsGameData.Materials, loader.Materials);
    }

    [Fact]
    public void Initialize_reads_a_given_file()
    {
        string path = Path.Combine(dir, "m.xml");
        File.WriteAllText(path, "<BallisticMaterialContainer><BallisticMaterials><BallisticMaterial_Template><Name>Wax</Name><Hardness>1.5</Hardness><Density>900</Density></BallisticMaterial_Template></BallisticMaterials></BallisticMaterialContainer>");
        BallisticsGameData.Initialize("unused", path);
        var m = Assert.Single(BallisticsGameData.Materials!);
        Assert.Equal("Wax", m.Name);
        Assert.Equal(1.5f, m.Hardness);
        Assert.Equal(900f, m.Density);
    }

    /// <summary>
    /// The three cases are a file that does not exist, XML cut off before its closing tags, and a
    /// document type declaration, which is refused although its root element is complete.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<BallisticMaterialContainer><BallisticMaterials>")]
    [InlineData("<!DOCTYPE x [<!ENTITY e \"boom\">]><BallisticMaterialContainer/>")]
    public void A_missing_or_broken_file_is_thrown_by_Initialize_and_keeps_the_materials(string? content)
    {
        string path = Path.Combine(dir, "bad.xml");
        if (content is not null)
            File.WriteAllText(path, content);
        var before = new BallisticMaterial_Template[] { new() { Name = "Kept" } };
        BallisticsGameData.Materials = before;
        Assert.ThrowsAny<Exception>(() => BallisticsGameData.Initialize("", path));
        // The same reference must survive, so Initialize may assign the holder only after reading
        // has succeeded.
        Assert.Same(before, BallisticsGameData.Materials);
    }

    [Fact]
    public void The_loader_logs_a_bad_file_instead_of_failing()
    {
        string shipped = BallisticsGameData.DefaultMaterialsPath;
        string backup = shipped + ".bak";
        File.Move(shipped, backup);
        // The shipped file has to return even when an assertion fails, because the test that loads
        // it would otherwise break in later runs.
        try
        {
            using var cap = Log.Capture();
            var loader = new Material_Loader();
            loader.Created();
            Assert.True(cap.Contains("materials.xml"));
            Assert.Null(loader.Materials);
        }
        finally
        {
            File.Move(backup, shipped);
        }
    }
}
