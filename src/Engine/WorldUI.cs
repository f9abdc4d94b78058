using Engine.UI;

namespace Engine;

public sealed partial class World
{
    UISystem? ui;
    DebugGui? debugGui;

    /// <summary>The retained-mode interface of this world: layout, pointer events and the draw list.</summary>
    public UISystem UI => ui ??= new UISystem(this);

    /// <summary>The immediate-mode debug GUI that components' <c>DebugGui</c> hooks draw with.</summary>
    public DebugGui DebugGui => debugGui ??= new DebugGui(this);
}
