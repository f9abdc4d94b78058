using Engine.Audio;

namespace Game.demos;

/// <summary>A placeholder that says it is unfinished: it logs "INCOMPLETE" once, when it first runs.</summary>
public class ButtonPosition : Component
{
    bool reported;

    /// <inheritdoc />
    public override void Update()
    {
        // Once is enough to say so; every frame would flood the log.
        if (reported)
            return;
        reported = true;
        Log.Error("INCOMPLETE");
    }
}

/// <summary>Logs when its object is destroyed, naming the object.</summary>
public class DebugDetectDestroy : Component
{
    /// <inheritdoc />
    public override void Destroyed() => Log.Info("OnDestroy called on " + Name);
}

/// <summary>
/// Silences every audio listener and source of the loaded scenes and steps the physics by hand,
/// 0.05 s each frame. The frame loop's own stepping is off while it runs and back on when it goes.
/// </summary>
public class DELETETHIS : Component
{
    bool steppingBefore;
    bool tookOver;

    /// <inheritdoc />
    public override void Created()
    {
        foreach (var listener in World.FindAll<AudioListener>())
            listener.IsEnabled = false;
        foreach (var source in World.FindAll<AudioSource>())
            source.IsEnabled = false;
    }

    /// <inheritdoc />
    public override void Enabled()
    {
        steppingBefore = World.Physics.AutoSimulation;
        World.Physics.AutoSimulation = false;
        tookOver = true;
    }

    /// <inheritdoc />
    public override void Disabled()
    {
        if (!tookOver)
            return;
        tookOver = false;
        if (World.HasPhysics)
            World.Physics.AutoSimulation = steppingBefore;
    }

    /// <inheritdoc />
    public override void Update() => World.Physics.Simulate(0.05f);
}

/// <summary>Shows a "Switch" button in the debug interface; pressing it does nothing.</summary>
public class DisableSwitch : Component
{
    /// <inheritdoc />
    public override void DebugGui() => World.DebugGui.Button(new UIRect(10, 10, 120, 30), "Switch");
}

/// <summary>A leftover that should not be in a scene: it says so and loads the snow range once.</summary>
public class FrameRateTest : Component
{
    /// <summary>The scene it loads.</summary>
    public const string SceneName = "Range_Snow";

    /// <inheritdoc />
    public override void Started()
    {
        Log.Error("Should not be running");
        // One load is asked for; a missing scene is said rather than silently skipped.
        if (!World.Scenes.Has(SceneName))
        {
            Log.Error($"FrameRateTest: there is no scene \"{SceneName}\" to load.");
            return;
        }
        World.Scenes.Load(SceneName);
    }
}
