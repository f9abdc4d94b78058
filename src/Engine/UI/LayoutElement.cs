using Engine.Components;

namespace Engine.UI;

/// <summary>
/// Something that tells layout groups and size fitters how big an object wants to be. A negative
/// value means "no opinion"; where several components answer, the highest <see cref="LayoutPriority"/>
/// wins and equal priorities take the largest value.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Smallest size along the axis (0 horizontal, 1 vertical), or negative.</summary>
    float GetMinSize(int axis);

    /// <summary>Wished-for size along the axis, or negative.</summary>
    float GetPreferredSize(int axis);

    /// <summary>Share of extra room along the axis, or negative.</summary>
    float GetFlexibleSize(int axis);

    /// <summary>Which answers win when several components give one.</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of its parent's layout group.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    bool ignoreLayout;

    void Changed()
    {
        if (IsAttached)
            World.UI.Invalidate();
    }

    /// <summary>When set, layout groups leave this object where it is and do not count it.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; Changed(); } }

    /// <summary>Smallest width (negative: not set).</summary>
    public float MinWidth { get => minWidth; set { minWidth = value; Changed(); } }

    /// <summary>Smallest height (negative: not set).</summary>
    public float MinHeight { get => minHeight; set { minHeight = value; Changed(); } }

    /// <summary>Wished-for width (negative: not set).</summary>
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; Changed(); } }

    /// <summary>Wished-for height (negative: not set).</summary>
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; Changed(); } }

    /// <summary>Share of extra width (negative: not set).</summary>
    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; Changed(); } }

    /// <summary>Share of extra height (negative: not set).</summary>
    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; Changed(); } }

    /// <summary>Layout elements outrank the sizes that texts, images and groups report.</summary>
    public int LayoutPriority { get; set; } = 1;

    float ILayoutElement.GetMinSize(int axis) => axis == 0 ? minWidth : minHeight;
    float ILayoutElement.GetPreferredSize(int axis) => axis == 0 ? preferredWidth : preferredHeight;
    float ILayoutElement.GetFlexibleSize(int axis) => axis == 0 ? flexibleWidth : flexibleHeight;
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content, per axis.</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode horizontal, vertical;

    /// <summary>How the width follows the content.</summary>
    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; if (IsAttached) World.UI.Invalidate(); } }

    /// <summary>How the height follows the content.</summary>
    public FitMode VerticalFit { get => vertical; set { vertical = value; if (IsAttached) World.UI.Invalidate(); } }

    internal FitMode Fit(int axis) => axis == 0 ? horizontal : vertical;
}
