using Engine.Components;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something the interface paints inside its object's <see cref="UI.RectTransform"/>: it has a colour,
/// may catch pointer rays (<see cref="RaycastTarget"/>), and is drawn in hierarchy order (later
/// siblings on top). Selectable controls tint it through <see cref="TintColor"/> without touching
/// <see cref="Color"/>.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? rectTransform;
    Color color = Color.White;

    /// <summary>The base colour; the drawn colour is this times <see cref="TintColor"/>.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The colour a control's state multiplies in (white when no control tints it).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether pointer rays stop at this graphic (and reach the controls above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle; added when the object has none.</summary>
    public RectTransform RectTransform =>
        rectTransform is { IsAlive: true } r ? r : rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Makes sure the object has a rectangle.</summary>
    public override void Created() => _ = RectTransform;

    /// <summary>Asks for a new layout (for graphics whose size feeds layouts).</summary>
    protected void InvalidateLayout()
    {
        if (IsAttached)
            World.UI.Invalidate();
    }

    internal Color DrawColor(float alpha) => color * TintColor * new Color(1, 1, 1, alpha);

    internal abstract void Emit(UIDrawContext ctx, float alpha);
}

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,
    /// <summary>Only the part given by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A quarter turn about a corner (origin 0 lower left, 1 upper left, 2 upper right, 3 lower right).</summary>
    Radial90,
    /// <summary>A half turn about the middle of an edge (origin 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,
    /// <summary>A full turn about the centre, starting at an edge (origin 0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>A coloured or textured rectangle, optionally filled partly (bars, dials).</summary>
public class Image : Graphic
{
    float fillAmount = 1f;

    /// <summary>The texture to show, or null for a flat colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Whole or partly filled.</summary>
    public ImageType Type { get; set; }

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>The filled share, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the meaning per method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Whether radial fills turn clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    internal override void Emit(UIDrawContext ctx, float alpha)
    {
        var rt = RectTransform;
        var r = rt.rect;
        var c = DrawColor(alpha);
        if (Type == ImageType.Simple || fillAmount >= 1f && FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            ctx.AddQuad(rt, r, c, Texture, 0, 0, 1, 1);
            return;
        }
        if (fillAmount <= 0f)
            return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * fillAmount;
                if (FillOrigin == 1)
                    ctx.AddQuad(rt, new UIRect(r.XMax - w, r.Y, w, r.Height), c, Texture, 1 - fillAmount, 0, 1, 1);
                else
                    ctx.AddQuad(rt, new UIRect(r.X, r.Y, w, r.Height), c, Texture, 0, 0, fillAmount, 1);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fillAmount;
                if (FillOrigin == 1)
                    ctx.AddQuad(rt, new UIRect(r.X, r.YMax - h, r.Width, h), c, Texture, 0, 0, 1, fillAmount);
                else
                    ctx.AddQuad(rt, new UIRect(r.X, r.Y, r.Width, h), c, Texture, 0, 1 - fillAmount, 1, 1);
                break;
            }
            default:
                ctx.AddRadialFill(rt, r, c, Texture, FillMethod, FillOrigin, FillClockwise, fillAmount);
                break;
        }
    }
}

/// <summary>A texture shown over its rectangle, with a chosen part of the texture.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture, or null for a flat colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions (x right, y down from the top row).</summary>
    public UIRect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(UIDrawContext ctx, float alpha)
    {
        var uv = UvRect;
        ctx.AddQuad(RectTransform, RectTransform.rect, DrawColor(alpha), Texture, uv.X, uv.Y, uv.XMax, uv.YMax);
    }
}
