namespace Game.frontend;

/// <summary>Loads the scene named <see cref="Scene"/> when tapped.</summary>
/// <remarks>A scene that is not built yet opens a stand-in screen that says so, never a dead button.</remarks>
public class GoToSceneButton : Component, IPointerClickHandler
{
    /// <summary>The scene to load.</summary>
    public string Scene = "";

    public void OnPointerClick(PointerEventData data) => LoadOrStandIn(World, Scene, GameObject);

    internal static void LoadOrStandIn(World world, string scene, GameObject? caller)
    {
        if (world.Scenes.Has(scene))
        {
            world.Scenes.Load(scene);
            return;
        }
        Log.Warning($"The scene '{scene}' is not built yet.");
        var screen = world.Instantiate(CanvasSwitcher.MissingSceneTemplate);
        if (screen?.GetComponent<PlaceholderScreen>() is not { } standIn)
            return;
        standIn.TemplateName = scene;
        // The screen that holds the button steps aside until the stand-in closes.
        if (caller?.GetComponentInParent<Canvas>(true) is { } canvas)
        {
            var root = canvas.Transform.Root.GameObject;
            CanvasSwitcher.MyDestroy(root);
            standIn.Caller = root;
        }
    }
}

/// <summary>Offers the simulator app's store page; declining loads the scene <see cref="Scene"/>.</summary>
public class GoToSceneSimButton : Component, IPointerClickHandler
{
    /// <summary>The simulator app's store page (a setting of the template).</summary>
    public const string SimulatorStorePage = "https://tarnwell.example/store/tarnwell-simulator";

    /// <summary>The scene to load when the offer is declined.</summary>
    public string Scene = "";

    public void OnPointerClick(PointerEventData data) => DialogScript.CreateMultiDialog(
        [() => World.OpenUrl(SimulatorStorePage), () => GoToSceneButton.LoadOrStandIn(World, Scene, null)],
        DialogTextType.SimulationStore,
        [OptionText.Accept, OptionText.Cancel],
        FirstButton.None);
}

/// <summary>Offers the simulator app's store page; declining does nothing.</summary>
public class DialogDemo : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData data) => DialogScript.CreateMultiDialog(
        [() => World.OpenUrl(GoToSceneSimButton.SimulatorStorePage), static () => { }],
        DialogTextType.SimulationStore,
        [OptionText.Accept, OptionText.Cancel],
        FirstButton.None);
}

/// <summary>An exit button of its own: the exit confirmation, whose "Exit" leaves the game.</summary>
public class NewExit : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData data) => CanvasSwitcher.ExitGameDialog();
}

/// <summary>A black overlay that a tap takes away for good.</summary>
public class BlackOutTap : Component, IPointerClickHandler
{
    /// <summary>The overlay image covering the screen.</summary>
    public RawImage? Image;

    public void OnPointerClick(PointerEventData data)
    {
        if (Image is null)
            return;
        Image.Color = new Color(0f, 0f, 0f, 0f);
        Image.IsEnabled = false;
    }
}

/// <summary>Hides objects that belong to the simulator edition of the game.</summary>
public class IfTarnwellSimulator : Component
{
    /// <summary>Whether the object belongs to the other edition.</summary>
    public bool EnabledIfSim;

    public override void Created()
    {
        if (EnabledIfSim)
            GameObject.SetActive(false);
    }
}
