using Engine.Components;

namespace Engine.UI;

/// <summary>
/// Clips its object and everything below it to its rectangle, for drawing and for pointer rays
/// (a press outside the visible part of a scrolled list reaches nothing inside it). Clipping is by
/// the rectangle's screen bounds.
/// </summary>
public sealed class RectMask : Component
{
}

/// <summary>Fades a whole subtree and switches its interaction off in one place.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplied into every graphic below, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the controls below may be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether pointer rays stop at graphics below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
