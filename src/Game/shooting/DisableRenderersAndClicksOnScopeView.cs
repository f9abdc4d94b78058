namespace Game.shooting;

/// <summary>
/// Hides every image, text and raw image of its object and of its active children in one of the two
/// views (<see cref="ScopeViewOnScopeView.ScopeViewValue"/>); a hidden graphic also takes no clicks.
/// The graphics are collected before the first frame with their enabled states, which come back in the other view.
/// </summary>
public class DisableRenderersAndClicksOnScopeView : ScopeViewOnScopeView
{
    /// <summary>Collects the graphics of this object and its active children and records their states.</summary>
    public override void Started()
    {
        ChildRenderers.Clear();
        ChildRenderers2.Clear();
        ChildRenderers3.Clear();
        GameObject.GetComponentsInChildren(ChildRenderers);
        GameObject.GetComponentsInChildren(ChildRenderers2);
        GameObject.GetComponentsInChildren(ChildRenderers3);
        Record();
    }

    /// <summary>Hides or restores the graphics after the current view.</summary>
    public override void Update() => Apply();
}

/// <summary>
/// Hides the images, texts and raw images listed in the scene in one of the two views and gives them
/// back their recorded enabled states in the other; applied before the first frame and late in every frame.
/// </summary>
public class DisableSelectedOnScopeView : ScopeViewOnScopeView
{
    /// <summary>Records the listed graphics' states and applies the rule once.</summary>
    public override void Started()
    {
        Record();
        Apply();
    }

    /// <summary>Hides or restores the graphics after the current view.</summary>
    public override void LateUpdate() => Apply();
}

/// <summary>The lists and the rule the two scope-view hiders share.</summary>
public abstract class ScopeViewOnScopeView : Component
{
    /// <summary>The view in which the graphics are hidden: true the scope view, false the naked-eye view.</summary>
    public bool ScopeViewValue;

    /// <summary>The images and their recorded enabled states, same order.</summary>
    public List<Image> ChildRenderers = [];

    /// <summary>Recorded states of <see cref="ChildRenderers"/>.</summary>
    public List<bool> Values = [];

    /// <summary>The texts.</summary>
    public List<Text> ChildRenderers2 = [];

    /// <summary>Recorded states of <see cref="ChildRenderers2"/>.</summary>
    public List<bool> Values2 = [];

    /// <summary>The raw images.</summary>
    public List<RawImage> ChildRenderers3 = [];

    /// <summary>Recorded states of <see cref="ChildRenderers3"/>.</summary>
    public List<bool> Values3 = [];

    /// <summary>Records each listed graphic's enabled state, in list order.</summary>
    protected void Record()
    {
        Values.Clear();
        Values2.Clear();
        Values3.Clear();
        foreach (var g in ChildRenderers)
            Values.Add(g.IsEnabled);
        foreach (var g in ChildRenderers2)
            Values2.Add(g.IsEnabled);
        foreach (var g in ChildRenderers3)
            Values3.Add(g.IsEnabled);
    }

    /// <summary>Hides every graphic in the chosen view, else gives each its recorded state.</summary>
    protected void Apply()
    {
        bool hide = ScopeViewValue == GameModeAndGear.ScopeMode;
        Set(ChildRenderers, Values, hide);
        Set(ChildRenderers2, Values2, hide);
        Set(ChildRenderers3, Values3, hide);
    }

    static void Set<T>(List<T> graphics, List<bool> values, bool hide) where T : Graphic
    {
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g is null || !g.IsAlive)
                continue;
            g.IsEnabled = !hide && (i >= values.Count || values[i]);
        }
    }
}
