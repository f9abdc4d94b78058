using System.Globalization;
using Engine.Audio;
using Engine.Routines;
using Engine.Settings;

namespace Game.frontend;

/// <summary>
/// The fortune wheel ("FortuneWheel"): slices built from <see cref="SpinRewards"/>, one free spin a
/// day (due again at 20:30 the next day), paid spins of 800 in between; a spin turns for three
/// seconds with a click per slice and pays the slice that comes to rest at the pointer.
/// </summary>
public class FortuneWheelMaker : Component, IPointerClickHandler
{
    /// <summary>The price of a spin when the free one is not due.</summary>
    public const float SpinPrice = 800f;

    /// <summary>How long a spin turns, in seconds.</summary>
    public const float SpinSeconds = 3f;

    /// <summary>The settings key of the free spin's due time (the ticks of a local date-time).</summary>
    public const string NextWheelKey = "next_wheel";

    /// <summary>Plays the click of each slice passing the pointer.</summary>
    public AudioSource? source;

    /// <summary>The reward of each slice.</summary>
    public int[] SpinRewards = [10, 50, 100, 200, 300, 500, 1000];

    /// <summary>The cached due time of the free spin.</summary>
    public DateTime? NextSpin;

    /// <summary>The slice cloned for each reward.</summary>
    public Template? SliceTemplate;

    /// <summary>How many spins are turning now.</summary>
    public int SpinsRunning { get; private set; }

    int pendingReward = -1;

    /// <inheritdoc />
    public override void Created()
    {
        int n = SpinRewards.Length;
        if (SliceTemplate is null)
            return;
        for (int k = 0; k < n; k++)
        {
            var slice = SliceTemplate.Instantiate(World, Transform);
            slice.GetComponent<FortuneWheelSlav>()?.Initialize(n, k, SpinRewards[k].ToString(CultureInfo.CurrentCulture));
            slice.SetActive(true);
            slice.Transform.SetAsFirstSibling();
        }
    }

    /// <summary>Whether the free spin is due: now is strictly later than its due time.</summary>
    public bool CanSpin() => World.LocalNow > (NextSpin ??= GetNextSpinDate());

    /// <summary>The free spin's due time from the settings; a missing or unreadable one is stored as today 00:00.</summary>
    public DateTime GetNextSpinDate() => ReadNextSpin(World.Settings, World.LocalNow);

    /// <summary>Reads the due time from <paramref name="store"/>; a missing or unreadable one becomes today 00:00 and is stored.</summary>
    public static DateTime ReadNextSpin(SettingsStore store, DateTime now)
    {
        string stored = store.GetString(NextWheelKey, "");
        if (stored.Length > 0
            && long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
        {
            return new DateTime(ticks, DateTimeKind.Local);
        }
        if (stored.Length > 0)
            Log.Warning($"The free spin's due time \"{stored}\" is not a tick count; it is due from today 00:00 again.");
        // An unreadable value would otherwise stop the wheel for good; it is rewritten as a missing one is.
        var midnight = now.Date;
        store.SetString(NextWheelKey, midnight.Ticks.ToString(CultureInfo.InvariantCulture));
        store.Save();
        return midnight;
    }

    /// <summary>Makes the free spin due tomorrow at 20:30 and stores it.</summary>
    public void ResetReward()
    {
        var next = World.LocalNow.Date.AddDays(1).AddHours(20.5);
        NextSpin = next;
        World.Settings.SetString(NextWheelKey, next.Ticks.ToString(CultureInfo.InvariantCulture));
        World.Settings.Save();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData data) => Tap();

    /// <summary>A tap on the wheel: the free spin when due, else the offer of a paid one. Ignored while the wheel turns.</summary>
    public void Tap()
    {
        // A second spin on a wheel that is still turning would fight the first over its angle.
        if (SpinsRunning > 0)
            return;
        if (CanSpin())
        {
            RewardRoutine(0f);
            ExtraManager.LogV2_SpinFree();
        }
        else if (Inventory_Persistance.ReadOnlyLatestData.Money < SpinPrice)
        {
            DialogScript.CreateDialog(static () => { }, DialogTextType.MoneyLack, "");
        }
        else
        {
            DialogScript.CreateMultiDialog(
                [() => { ExtraManager.LogV2_SpinMoney(); RewardRoutine(SpinPrice); }, static () => ExtraManager.LogV2_SpinCancel()],
                DialogTextType.YouCanSpendToSpin, [OptionText.Accept, OptionText.Cancel], FirstButton.None);
        }
    }

    /// <summary>The slice index a draw <paramref name="u"/> in [0, 1) lands on among <paramref name="count"/> slices.</summary>
    public static int SliceFor(double u, int count) => (int)MathF.Floor((float)(u * 0.99) * count);

    /// <summary>The index into <see cref="SpinRewards"/> paid for slice draw <paramref name="r"/> of <paramref name="count"/>.</summary>
    public static int PaidIndex(int r, int count) => count - 1 - r;

    /// <summary>Draws the result and starts the spin; a free spin makes the next one due tomorrow at 20:30.</summary>
    public void RewardRoutine(float spenditure)
    {
        if (SpinsRunning > 0 || SpinRewards.Length == 0)
            return;
        var random = new XorShiftRandom((int)(World.LocalNow.Ticks & 0xFFFFFFFF));
        int r = SliceFor(random.NextDouble(), SpinRewards.Length);
        StartRoutine(Spining(r, spenditure));
        // A paid spin leaves the free spin's due time alone, so buying one never forfeits it.
        if (spenditure <= 0f)
            ResetReward();
    }

    /// <summary>Charges <paramref name="spenditure"/>, turns the wheel for three seconds to slice draw <paramref name="reward"/> and pays it.</summary>
    public IEnumerator<Wait> Spining(int reward, float spenditure)
    {
        int n = SpinRewards.Length;
        SpinsRunning++;
        Inventory_Persistance.AddMoney(-spenditure);
        pendingReward = SpinRewards[PaidIndex(reward, n)];
        float t = 0f, click = 0f;
        float totalSpin = (reward + 1f) / n + 2f;
        float clickstep = 360f / n;
        while (t < SpinSeconds)
        {
            float angle = Math.Clamp(MathF.Pow(t / SpinSeconds, 0.4f), 0f, 1f) * totalSpin * 360f;
            if (click < angle)
            {
                source?.PlayOneShot(source.Clip);
                click += clickstep;
            }
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 0f, -1f), angle * MathF.PI / 180f);
            yield return Wait.EndOfFrame;
            // Real time, so a paused or slowed game does not hold the payout back.
            t += World.Time.UnscaledDeltaTime;
        }
        SpinsRunning--;
        Pay();
    }

    void Pay()
    {
        if (pendingReward < 0)
            return;
        int amount = pendingReward;
        pendingReward = -1;
        Inventory_Persistance.AddMoney(amount);
        ExtraManager.LogV2_SpinReward(amount);
        DialogScript.CreateDialog(static () => { }, DialogTextType.GainedMoneyX, amount.ToString(CultureInfo.CurrentCulture) + "$");
    }

    /// <inheritdoc />
    public override void Disabled()
    {
        // Leaving the screen mid-spin stops the spin's routine; the player still gets what was paid for.
        if (SpinsRunning > 0)
        {
            StopAllRoutines();
            SpinsRunning = 0;
            Pay();
        }
    }
}

/// <summary>One slice of the fortune wheel: a coloured sector and its reward label.</summary>
public class FortuneWheelSlav : Component
{
    /// <summary>Turned to the slice's angle.</summary>
    public Transform? SlicePivot;

    /// <summary>The radially filled sector.</summary>
    public Image? Slicer;

    /// <summary>The reward label.</summary>
    public Text? Text;

    /// <summary>Makes this slice <paramref name="slavNumber"/> of <paramref name="slavCount"/>, with a 2° gap on each side.</summary>
    public void Initialize(int slavCount, int slavNumber, string text)
    {
        float sector = 360f / slavCount;
        if (Slicer is not null)
        {
            Slicer.FillAmount = 1f / slavCount - 0.011111111f;
            Slicer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (sector * 0.5f - 2f) * MathF.PI / 180f);
        }
        if (SlicePivot is not null)
            SlicePivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(sector * slavNumber) * MathF.PI / 180f);
        if (Text is not null)
            Text.Value = text;
    }
}

/// <summary>The menu's wheel sign: it pulses between two colours while the free spin is due.</summary>
public class FortuneWheelSign : Component
{
    public Image? Ima;
    public Color From = Color.White;
    public Color To = Color.White;

    /// <summary>The cached due time of the free spin.</summary>
    public DateTime? NextSpin;

    /// <summary>The pulse's phase.</summary>
    public float tim;

    /// <summary>Whether the free spin is due.</summary>
    public bool CanSpin() => World.LocalNow > (NextSpin ??= GetNextSpinDate());

    /// <summary>The free spin's due time, as the wheel reads it.</summary>
    public DateTime GetNextSpinDate() => FortuneWheelMaker.ReadNextSpin(World.Settings, World.LocalNow);

    /// <inheritdoc />
    public override void Update()
    {
        if (Ima is null)
            return;
        if (!CanSpin())
        {
            Ima.Color = To;
            return;
        }
        tim += World.Time.DeltaTime * 1.5f;
        float w = Math.Clamp((MathF.Sin(tim) + 1f) * 0.5f, 0f, 1f);
        Ima.Color = Color.LerpUnclamped(From, To, w);
    }
}
