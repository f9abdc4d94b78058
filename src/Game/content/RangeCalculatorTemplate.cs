using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.frontend;
using static Game.content.ScreenBuilder;

namespace Game.content;

/// <summary>
/// The range calculator, template "DistanceCalculator": the keypad calculator on a canvas of its own,
/// scaled so that its panel fills most of the screen's height, over a shade that keeps taps off the
/// range, with a close button (the back key too) that removes it.
/// </summary>
public static class RangeCalculatorTemplate
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "DistanceCalculator";

    /// <summary>Registers the template with <paramref name="world"/>.</summary>
    public static void Register(World world) => world.Templates.Register(TemplateName, Build);

    /// <summary>Builds one calculator screen.</summary>
    public static GameObject Build(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, TemplateName, ScopeCalculatorTemplate.SortOrder);
        // The panel is laid out in its own 780 × 570 units; a 640-unit-high canvas makes it fill most of the height.
        canvas.ReferenceResolution = new Vector2(1138f, 640f);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.GameObject;
        Stretch(world, "Shade", canvas.Transform).GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);

        var holder = Placed(world, "Calculator", canvas.Transform, Middle, new Vector2(0f, -14f), new Vector2(780f, 570f));
        holder.GameObject.AddComponent<BallisticCalcPanel>();

        var close = NewButton(world, "Close", canvas.Transform, "Close", 22, Vector2.Zero, out _, () => world.Destroy(root), size: new Vector2(110f, 40f));
        var rt = close.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(390f - 55f, -18f);
        Label(world, "Title", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(-200f, -18f), new Vector2(380f, 36f), "Range Calculator", 24, LightText,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        root.AddComponent<BackButton>().ima = close.GetComponent<Image>();
        return root;
    }
}
