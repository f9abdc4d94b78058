using Engine;
using Engine.Components;
using Engine.Routines;

namespace Engine.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
sealed class Recorder : Component
{
    public List<string> Journal = [];
    public string Tag = "";

    void Note(string hook) => Journal.Add(Tag.Length == 0 ? hook : Tag + "." + hook);

    public override void Created() => Note("Created");
    public override void Enabled() => Note("Enabled");
    public override void Disabled() => Note("Disabled");
    public override void Started() => Note("Started");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void PhysicsStep() => Note("PhysicsStep");
    public override void DebugGui() => Note("DebugGui");
    public override void Destroyed() => Note("Destroyed");
}

/// <summary>A component that only runs routines handed to it.</summary>
sealed class Host : Component
{
}

static class WorldExtensions
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public static void Run(this World world, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            world.Frame(dt);
    }
}
