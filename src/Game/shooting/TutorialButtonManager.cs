using Game.Ballistics;

namespace Game.shooting;

/// <summary>Turns the tutorial's flags into the highlights of the gameplay screen's buttons, every frame.</summary>
public class TutorialButtonManager : Component
{
    public Image? Stop, Calculator, Eye, BulletCam, BallisticTable, Calculator2;

    /// <summary>The scene's tutorial; without one this object switches itself off.</summary>
    public TutorialStarter? TutorialStep;

    public override void Started()
    {
        TutorialStep = World.FindFirst<TutorialStarter>();
        if (TutorialStep is null)
            GameObject.SetActive(false);
    }

    public override void Update()
    {
        var t = TutorialStep;
        if (t is null)
            return;
        Set(Stop, t.Stop);
        Set(Calculator, t.Calculator);
        Set(Eye, t.Eye);
        Set(BulletCam, t.BulletCam);
        Set(BallisticTable, t.BallisticTable);
        Set(Calculator2, false);
    }

    static void Set(Image? image, bool on)
    {
        if (image is not null && image.IsEnabled != on)
            image.IsEnabled = on;
    }
}

/// <summary>
/// The tutorial's highlights on the scope calculator: while the 300 m range task runs, the range
/// stepper's arrow that leads towards 300 pulses, and once the range is within 40 m of it the estimate
/// button does instead. Outside the tutorial it switches itself off.
/// </summary>
public class TutorialButtonManagerP2 : Component
{
    public Image? Right, Left, Accept;

    /// <summary>The calculator whose chosen range is read.</summary>
    public RangeSetup? SetupRanger;

    /// <summary>The scene's tutorial; without one this component switches itself off.</summary>
    public TutorialStarter? TutorialStep;

    public override void Started()
    {
        Show(false, false, false);
        TutorialStep = World.FindFirst<TutorialStarter>();
        if (TutorialStep is null)
            IsEnabled = false;
    }

    public override void Update()
    {
        bool right = false, left = false, accept = false;
        if (TutorialStep is { Ranging300: true } && SetupRanger is not null)
        {
            float r = SetupRanger.GetInterfaceRange();
            if (MathF.Abs(300f - r) < 40f)
                accept = true;
            else if (r < 300f)
                right = true;
            else
                left = true;
        }
        Show(right, left, accept);
    }

    void Show(bool right, bool left, bool accept)
    {
        Set(Right, right);
        Set(Left, left);
        Set(Accept, accept);
    }

    static void Set(Image? image, bool on)
    {
        if (image is not null && image.IsEnabled != on)
            image.IsEnabled = on;
    }
}

/// <summary>A pulsing highlight: the image's colour swings between <see cref="From"/> and <see cref="To"/>, one pulse about every 1.1 s of game time.</summary>
public class TutorialButtonColor : Component
{
    public Image? Ima;
    public Color From = new(0f, 0f, 0f, 1f);
    public Color To = new(0f, 1f, 0f, 1f);
    public float tim;

    public override void Update()
    {
        tim += World.Time.DeltaTime / MathF.PI * 18f;
        float k = Math.Clamp((MathF.Sin(tim) + 1f) / 2f, 0f, 1f);
        if (Ima is not null)
            Ima.Color = new Color(
                From.R + (To.R - From.R) * k,
                From.G + (To.G - From.G) * k,
                From.B + (To.B - From.B) * k,
                From.A + (To.A - From.A) * k);
    }
}
