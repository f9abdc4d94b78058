using Engine.Components;
using Engine.UI;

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

/// <summary>A pulsing highlight: the image's colour swings between <see cref="From"/> and <see cref="To"/>, one pulse about every 1.1 s of game time.</summary>
public class TutorialButtonColor : Component
{
    public Image? Ima;
    public Engine.Rendering.Color From = new(0f, 0f, 0f, 1f);
    public Engine.Rendering.Color To = new(0f, 1f, 0f, 1f);
    public float tim;

    public override void Update()
    {
        tim += World.Time.DeltaTime / MathF.PI * 18f;
        float k = Math.Clamp((MathF.Sin(tim) + 1f) / 2f, 0f, 1f);
        if (Ima is not null)
            Ima.Color = new Engine.Rendering.Color(
                From.R + (To.R - From.R) * k,
                From.G + (To.G - From.G) * k,
                From.B + (To.B - From.B) * k,
                From.A + (To.A - From.A) * k);
    }
}
