namespace Game.Ballistics;

/// <summary>The graph popup as the screens that open it see it.</summary>
public interface IExtendedGraph
{
    /// <summary>
    /// Shows the popup with <paramref name="title"/>, the value-axis caption <paramref name="yunits"/>,
    /// the distance-axis caption <paramref name="xunits"/> and the points (x = distance, y = value).
    /// </summary>
    void Open(string title, string yunits, string xunits, Vector2[] points);
}

/// <summary>
/// The popup that holds one <see cref="Grapher"/>. One lives per screen set that carries it: a second
/// copy removes itself when created. It starts hidden with a drawn texture and stays alive between
/// <see cref="Open"/> and <see cref="Close"/>.
/// </summary>
public class ExtendedGraph : Component, IExtendedGraph
{
    /// <summary>The template of a stand-alone popup canvas, built when a screen asks for a graph and none exists.</summary>
    public const string TemplateName = "GraphPopup";

    static ExtendedGraph? inst;

    bool opened;

    /// <summary>The grapher among the popup's children.</summary>
    public Grapher? graph;

    /// <summary>The popup's title label.</summary>
    public Text? GraphTitle;

    /// <summary>The object shown and hidden; the popup's own object when unset.</summary>
    public GameObject? Panel;

    public override void Created()
    {
        graph ??= GameObject.GetComponentInChildren<Grapher>(true);
        if (inst is not null && inst.IsAlive && !inst.GameObject.IsDestroyed && inst != this)
        {
            World.Destroy(GameObject);
            return;
        }
        inst = this;
    }

    public override void Started()
    {
        // A popup opened on the frame it was built keeps what it shows.
        if (opened)
            return;
        Open("test", "xtest", "ytest", [new(0f, 0f), new(1f, 1f), new(2f, 2f)]);
        Close();
    }

    public override void Destroyed()
    {
        if (inst == this)
            inst = null;
    }

    /// <inheritdoc />
    public void Open(string title, string yunits, string xunits, Vector2[] points)
    {
        if (GraphTitle is not null)
            GraphTitle.Value = title;
        if (graph is not null)
        {
            graph.TitleText = title;
            graph.YUnitDataText = yunits;
            graph.XUnitDataText = xunits;
            graph.FillData(points);
        }
        (Panel ?? GameObject).SetActive(true);
        opened = true;
    }

    /// <summary>Hides the popup (bound to its close control).</summary>
    public void Close() => (Panel ?? GameObject).SetActive(false);

    /// <summary>The one popup, or null when no screen carrying it is alive.</summary>
    public static IExtendedGraph? GetInstance() =>
        inst is not null && inst.IsAlive && !inst.GameObject.IsDestroyed ? inst : null;

    /// <summary>
    /// The one popup; when none is alive, a new one from the <see cref="TemplateName"/> template of
    /// <paramref name="world"/> (null, with a developer log entry, when that template is missing).
    /// </summary>
    public static IExtendedGraph? GetOrCreateInstance(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var live = GetInstance();
        if (live is not null)
            return live;
        var root = world.Instantiate(TemplateName);
        return root?.GetComponentInChildren<ExtendedGraph>(true);
    }

    /// <summary>Forgets the popup (tests start each case from scratch).</summary>
    internal static void ResetStatics() => inst = null;
}
