using System.Globalization;
using Engine.Settings;
using Game.frontend;
using Game.shooting;

namespace Game.Ballistics;

/// <summary>
/// The scope calculator screen: a range stepper, the wind estimate on two sliders, the windage and
/// elevation click steppers, the estimate button that dials the clicks for the chosen range, and the
/// graph buttons (drift, drop, energy, time, speed) for the current rifle, cartridge and clicks. While
/// it is up it owns the scope's clicks; <see cref="RangeSetupFollower"/> keeps another screen's
/// steppers in step. Main thread only.
/// </summary>
public partial class RangeSetup : Component
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "RangeSetup";

    /// <summary>Imperial units (yards, mph, inches); set when the screen is created.</summary>
    public bool moa;

    /// <summary>The range choice.</summary>
    public SelectionPanel? Range;

    /// <summary>The windage click.</summary>
    public SelectionPanel? Windage;

    /// <summary>The elevation click.</summary>
    public SelectionPanel? Elevation;

    /// <summary>The estimated wind direction in degrees about up.</summary>
    public Slider? WindDirection;

    /// <summary>The estimated wind speed in m/s.</summary>
    public Slider? WindSpeed;

    /// <summary>The direction read-out.</summary>
    public Text? Text_WindDirection;

    /// <summary>The speed read-out.</summary>
    public Text? Text_WindSpeed;

    /// <summary>The read-outs' captions as the template sets them, taken before the first frame.</summary>
    public string WindDirText = "", WindMagText = "";

    /// <summary>The wind arrows; <see cref="Arrow"/>'s length follows the speed.</summary>
    public RectTransform? Arrow, Arrow2;

    /// <summary>The marker of the dialled clicks.</summary>
    public RectTransform? Scope;

    /// <summary>The scene's turret tables, taken before the first frame.</summary>
    public ScopeAdjustData? scope;

    const float MphPerMsDisplay = 2.23694f;

    float shownDirection = float.NaN, shownSpeed = float.NaN;

    /// <summary>Whether the screens show imperial units: "UI_Units" = 1, which falls back on "Units".</summary>
    internal static bool ImperialDisplay(SettingsStore store) => store.GetInt("UI_Units", store.GetInt("Units", 0)) == 1;

    public override void Created()
    {
        moa = ImperialDisplay(World.Settings);
        GameEvents.ScopeSetupViewEvent();
    }

    public override void Enabled() => GameEvents.ScopeSetupViewEvent();

    public override void Disabled() => RangeSetupFollowerFollowing = false;

    public override void Destroyed() => RangeSetupFollowerFollowing = false;

    public override void Started()
    {
        RangeSetupFollowerFollowing = true;
        WindMagText = Text_WindSpeed?.Value ?? "";
        WindDirText = Text_WindDirection?.Value ?? "";

        int count = moa ? 110 : 102;
        ranges = new float[count];
        var captions = new string[count];
        string unit = moa ? " yd" : " m";
        for (int i = 0; i < count; i++)
        {
            ranges[i] = STEP_SIZE * i;
            captions[i] = ranges[i].ToString(CultureInfo.CurrentCulture) + unit;
        }
        if (Range is not null)
            Range.selectionOptions = captions;

        scope = GameModeAndGear.Instance?.current_Scope;
        if (scope is not null)
        {
            if (Windage is not null)
                Windage.selectionOptions = scope.WindOptions;
            if (Elevation is not null)
                Elevation.selectionOptions = scope.ElevOptions;
            if (Windage is not null)
                Windage.Index = scope.windIndex;
            if (Elevation is not null)
                Elevation.Index = scope.ElevIndex;
        }
        if (Range is not null)
            Range.Index = RangeIndex;

        WindDirection?.SetValueWithoutNotify(WindDirectionValue);
        WindSpeed?.SetValueWithoutNotify(WindSpeedValue);
    }

    public override void Update()
    {
        if (UpdatedWindFlag)
        {
            WindDirection?.SetValueWithoutNotify(WindDirectionValue);
            WindSpeed?.SetValueWithoutNotify(WindSpeedValue);
            UpdatedWindFlag = false;
        }
        else
        {
            if (WindDirection is not null)
                WindDirectionValue = WindDirection.Value;
            if (WindSpeed is not null)
                WindSpeedValue = WindSpeed.Value;
        }

        if (GameModeAndGear.Instance?.Logic.autoWind == true)
        {
            (WindDirectionValue, WindSpeedValue) = GetAsWithWorldVector(Ballistics_Info.Wind);
            WindDirection?.SetValueWithoutNotify(WindDirectionValue);
            WindSpeed?.SetValueWithoutNotify(WindSpeedValue);
        }

        if (scope is not null)
        {
            // An empty stepper reads -1, which is no click.
            if (Elevation is not null && Elevation.Index >= 0)
                scope.ElevIndex = Elevation.Index;
            if (Windage is not null && Windage.Index >= 0)
                scope.windIndex = Windage.Index;

            if (Scope is not null && scope.WindOptions.Length > 0 && scope.ElevOptions.Length > 0)
            {
                float wc = scope.WindOptions.Length, ec = scope.ElevOptions.Length;
                Scope.AnchoredPosition = new Vector2(-10f * (scope.windIndex - 0.5f * wc) / wc, 10f * scope.ElevIndex / ec);
            }
        }
        if (Range is not null && Range.Index >= 0)
            RangeIndex = Range.Index;

        float direction = WindDirection?.Value ?? WindDirectionValue;
        float speed = WindSpeed?.Value ?? WindSpeedValue;
        // The labels and arrows change only with the sliders.
        if (direction == shownDirection && speed == shownSpeed)
            return;
        (shownDirection, shownSpeed) = (direction, speed);
        if (Text_WindDirection is not null)
            Text_WindDirection.Value = WindDirText + " (" + direction.ToString("F2", CultureInfo.CurrentCulture) + ")";
        if (Text_WindSpeed is not null)
        {
            Text_WindSpeed.Value = moa
                ? WindMagText + " (" + (speed * MphPerMsDisplay).ToString("F2", CultureInfo.CurrentCulture) + " mph)"
                : WindMagText + " (" + speed.ToString("F2", CultureInfo.CurrentCulture) + " m/s)";
        }

        // The arrows turn by -direction on the screen (their parents are not turned).
        if (Arrow is not null)
        {
            Arrow.Rotation = -direction;
            var s = Arrow.LocalScale;
            Arrow.LocalScale = new Vector3(speed * 0.25f, s.Y, s.Z);
        }
        if (Arrow2 is not null)
            Arrow2.Rotation = -direction;
    }

    /// <summary>The chosen range in metres: the range stepper's position × 50 yd or m.</summary>
    public float GetInterfaceRange()
    {
        float d = (Range?.Index ?? 0) * (float)STEP_SIZE;
        return moa ? d * MetresPerYard : d;
    }

    /// <summary>
    /// The estimate button: solves for the chosen range under the estimated wind and dials the nearest
    /// clicks of the current scope. Nothing below 20 m; on any failure the clicks stay and the set-up
    /// event is not raised, and nothing is shown or logged.
    /// </summary>
    public void FastSetup()
    {
        float d = GetInterfaceRange();
        if (d < 20f)
            return;
        try
        {
            var current = GameModeAndGear.Instance?.current_Scope;
            if (current is null || !EstimateSolve(d, out float w, out float elevation))
                return;
            GameEvents.FastScopeSetupEvent(d);
            int windClick = FindNearest(current.WindDegrees, w);
            int elevClick = FindNearest(current.ElevDegrees, elevation);
            current.windIndex = windClick;
            if (Windage is not null)
                Windage.Index = windClick;
            current.ElevIndex = elevClick;
            if (Elevation is not null)
                Elevation.Index = elevClick;
        }
        catch (Exception)
        {
            // The estimate is a player's aid that fails without a word: the clicks stay as they were.
        }
    }

    /// <summary>The dialled elevation in degrees of the screen's scope (0 before it has one).</summary>
    public float GetElevation() => scope?.GetElevation() ?? 0f;

    /// <summary>The dialled windage in degrees of the screen's scope (0 before it has one).</summary>
    public float GetWindage() => scope?.GetWindage() ?? 0f;

    /// <summary>One trajectory for the current clicks under the estimated wind, with spin drift, to 5000 m, in fresh lists (empty without a scene's gear).</summary>
    public SimulatedData Graph()
    {
        if (GameModeAndGear.Instance is not { } game)
            return new SimulatedData(false);
        var launch = MathX.Euler(-GetElevation(), -GetWindage(), 0f);
        return game.current_Gun.SimulateBullet(game.current_Ammo, launch, Vector3.Zero, WindDirectionInterface(), EstimateBreaker, true, false);
    }

    /// <summary>Opens the drift graph.</summary>
    public void Drift() => OpenGraph(OptionText.DriftGraph, OptionText.meters, OptionText.inches, 39.3701f, Graph().Drift);

    /// <summary>Opens the drop graph.</summary>
    public void Drop() => OpenGraph(OptionText.DropGraph, OptionText.meters, OptionText.inches, 39.3701f, Graph().Drops);

    /// <summary>Opens the energy graph.</summary>
    public void Energy() => OpenGraph(OptionText.EnergyGraph, OptionText.joules, OptionText.ftlbf, 0.737562f, Graph().Energy);

    /// <summary>Opens the time-of-flight graph.</summary>
    public void Time() => OpenGraph(OptionText.TimeGraph, OptionText.seconds, OptionText.seconds, 1f, Graph().Times);

    /// <summary>Opens the speed graph.</summary>
    public void Speed() => OpenGraph(OptionText.SpeedGraph, OptionText.metersASecond, OptionText.feetASecond, 3.28083f, Graph().Speed);

    void OpenGraph(OptionText title, OptionText metricCaption, OptionText imperialCaption, float imperialFactor, List<Vector2> samples)
    {
        var points = moa ? samples.MultiplyListToArray(new Vector2(1.09361f, imperialFactor)) : [.. samples];
        var popup = ExtendedGraph.GetOrCreateInstance(World);
        if (popup is null)
        {
            Log.Error("There is no graph popup to show the graph in.");
            return;
        }
        popup.Open(DialogScript.OptionsText(title), DialogScript.OptionsText(moa ? imperialCaption : metricCaption),
            DialogScript.OptionsText(moa ? OptionText.distanceyards : OptionText.distancemeters), points);
    }
}
