using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// One pointer (a finger, or the mouse as finger 0) as the event system sees it. Positions are
/// screen pixels with the origin at the bottom left and y up, like <see cref="Engine.Input.Touch"/>.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The finger id (0: the mouse).</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far it moved since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object under it now (the topmost ray target), if any.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    /// <summary>The object that received the press (down or click handler), if any.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The ray target under the pointer when it went down.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag, if any.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The lowest object the pointer is over (enter and exit are sent along its parents).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>Whether a drag has begun (the pointer moved past the drag threshold while down).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing now would click (a drag away from the pressed object cancels it).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks in a row on the same object.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click, seconds.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Wheel movement of a scroll event (y positive away from the player).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Set by a handler that wants later handlers to ignore the event.</summary>
    public bool Used { get; set; }

    internal readonly List<GameObject> hovered = [];
}

/// <summary>Receives a pointer going down over its object (or a child without a handler).</summary>
public interface IPointerDownHandler { /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData data); }

/// <summary>Receives the release of a pointer that went down on its object.</summary>
public interface IPointerUpHandler { /// <summary>The pointer came up.</summary>
    void OnPointerUp(PointerEventData data); }

/// <summary>Receives a press and release on the same object.</summary>
public interface IPointerClickHandler { /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData data); }

/// <summary>Receives the pointer entering its object or one of its children.</summary>
public interface IPointerEnterHandler { /// <summary>The pointer entered.</summary>
    void OnPointerEnter(PointerEventData data); }

/// <summary>Receives the pointer leaving its object and all of its children.</summary>
public interface IPointerExitHandler { /// <summary>The pointer left.</summary>
    void OnPointerExit(PointerEventData data); }

/// <summary>Receives the start of a drag.</summary>
public interface IBeginDragHandler { /// <summary>A drag began.</summary>
    void OnBeginDrag(PointerEventData data); }

/// <summary>Receives every move of a drag; an object needs this to be dragged at all.</summary>
public interface IDragHandler { /// <summary>The drag moved.</summary>
    void OnDrag(PointerEventData data); }

/// <summary>Receives the end of a drag.</summary>
public interface IEndDragHandler { /// <summary>The drag ended.</summary>
    void OnEndDrag(PointerEventData data); }

/// <summary>Receives wheel movement over its object.</summary>
public interface IScrollHandler { /// <summary>The wheel turned.</summary>
    void OnScroll(PointerEventData data); }

/// <summary>Receives becoming the selected object.</summary>
public interface ISelectHandler { /// <summary>The object became selected.</summary>
    void OnSelect(); }

/// <summary>Receives losing the selection.</summary>
public interface IDeselectHandler { /// <summary>The object is no longer selected.</summary>
    void OnDeselect(); }

/// <summary>Is called every frame while its object is selected (input fields read typing here).</summary>
public interface IUpdateSelectedHandler { /// <summary>A frame passed while selected.</summary>
    void OnUpdateSelected(); }

/// <summary>The pointer events the event system sends, for <see cref="UISystem.Send"/>.</summary>
public enum PointerEventKind
{
    Down,
    Up,
    Click,
    Enter,
    Exit,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}
