using Game.Ballistics;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The range calculator, template "DistanceCalculator": the keypad calculator on a canvas of its own,
/// scaled so that its panel fills most of the screen's height, over a shade that keeps taps off the
/// range, with the title and a close button (the back key too) that removes it in a header
/// inside the same frame.
/// </summary>
public static class RangeCalculatorTemplate
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "DistanceCalculator";

    // The header above the keypad that holds the title and the close button.
    const float HeaderHeight = 56f;

    // The calculator's own panel colour, so the header and the keypad read as one frame.
    static readonly Color FrameColor = new(33f / 255f, 33f / 255f, 33f / 255f, 1f);

    /// <summary>Registers the template with <paramref name="world"/>.</summary>
    public static void Register(World world) => world.Templates.Register(TemplateName, Build);

    /// <summary>Builds one calculator screen.</summary>
    public static GameObject Build(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, TemplateName, ScopeCalculatorTemplate.SortOrder, matchWidthOrHeight: 1f);
        // The calculator is laid out in its own 780 × 570 units under a header of the title and Close;
        // a 760-unit-high canvas keeps the whole frame inside the window, clear of the pause button
        // in the top right corner, at any 16:9 size.
        canvas.ReferenceResolution = new Vector2(1351f, 760f);
        var root = canvas.GameObject;
        Backing(world, "Shade", canvas.Transform, ShadeColor);

        var frame = Placed(world, "Frame", canvas.Transform, Middle, Vector2.Zero, new Vector2(780f, 570f + HeaderHeight));
        Panel(frame, FrameColor).RaycastTarget = true;
        var holder = Placed(world, "Calculator", frame.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 285f), new Vector2(780f, 570f));
        holder.GameObject.AddComponent<BallisticCalcPanel>();

        CloseButton(world, frame, root, 22, new Vector2(110f, 40f), new Vector2(-8f - 55f, -HeaderHeight * 0.5f), () => world.Destroy(root));
        Label(world, "Title", frame.Transform, new Vector2(0f, 1f), new Vector2(16f, -HeaderHeight * 0.5f), new Vector2(500f, 36f), ("Range Calculator", "Calculadora de distancia"), 24, LightText,
            TextAnchor.MiddleLeft, FontStyle.Bold, pivot: new Vector2(0f, 0.5f));
        return root;
    }
}
