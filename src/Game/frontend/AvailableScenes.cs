using Engine.Audio;
using Engine.Routines;

namespace Game.frontend;

/// <summary>One playable scene of the scene menu: the name on its tile, the scene to load and the tile's picture.</summary>
public sealed class SceneData
{
    /// <summary>The name shown on the tile.</summary>
    public string DisplayName = "";

    /// <summary>The scene to load.</summary>
    public string SceneName = "";

    /// <summary>The tile's picture.</summary>
    public Texture? texture2d;
}

/// <summary>
/// The list of the scene menu: before its first frame it builds one tile per entry of
/// <see cref="Always"/>, in order, under its own object (whose layout arranges them).
/// </summary>
public sealed class AvailableScenes : Component
{
    /// <summary>The scenes, in display order.</summary>
    public List<SceneData> Always = [];

    /// <summary>The tile template; it carries a <see cref="OneScene"/>.</summary>
    public Template? SceneObject;

    /// <summary>The tiles built so far.</summary>
    public List<OneScene> Instanced = [];

    public override void Started()
    {
        if (SceneObject is null)
            return;
        foreach (var data in Always)
        {
            var tile = SceneObject.Instantiate(World)?.GetComponentInChildren<OneScene>(true);
            if (tile is null)
                continue;
            Instanced.Add(tile);
            tile.Data = data;
        }
        foreach (var tile in Instanced)
        {
            if (tile.Ima is not null)
                tile.Ima.Texture = tile.Data?.texture2d;
            tile.Transform.SetParent(Transform, false);
        }
    }
}

/// <summary>One tile of the scene menu: its picture and name; a tap loads its scene.</summary>
public sealed class OneScene : Component, IPointerClickHandler
{
    /// <summary>The scene this tile stands for.</summary>
    public SceneData? Data;

    /// <summary>The picture.</summary>
    public RawImage? Ima;

    /// <summary>The scene's name.</summary>
    public Text? SceneName;

    /// <summary>The price label, left empty: every scene is free.</summary>
    public Text? Cost;

    /// <summary>A mixer the tile keeps but does not use.</summary>
    public AudioMixer? Mix;

    public override void Started() => Recolor();

    /// <summary>Shows the tile's name over its picture at alpha 0.95.</summary>
    public void Recolor()
    {
        if (Cost is not null)
            Cost.Value = "";
        if (Ima is not null)
            Ima.Color = new Color(1f, 1f, 1f, 0.95f);
        if (SceneName is not null)
            SceneName.Value = Data?.DisplayName ?? "";
    }

    /// <summary>A tap: loads the tile's scene.</summary>
    public void OnClicked()
    {
        if (Data is not null)
            StartRoutine(ReduceGo());
    }

    public void OnPointerClick(PointerEventData data) => OnClicked();

    IEnumerator<Wait> ReduceGo()
    {
        ExtraManager.LogLevel(Data!.SceneName);
        // The menu instance loads the scene; a scene without one still loads it, or shows that it is missing.
        if (GameMenu.Inst is { IsAlive: true } menu && menu.World == World && World.Scenes.Has(Data.SceneName))
            menu.GoToScene(Data.SceneName);
        else
            GoToSceneButton.LoadOrStandIn(World, Data.SceneName, GameObject);
        yield return Wait.NextFrame;
    }
}
