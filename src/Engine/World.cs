using System.Collections.Concurrent;
using System.Reflection;
using Engine.Audio;
using Engine.Components;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Routines;
using Engine.Scenes;
using Engine.Timing;

namespace Engine;

/// <summary>
/// The root of a running game: it owns the scenes and their objects, the clock, the input state and
/// the engine's services, and runs the frame. Everything runs on the thread that calls
/// <see cref="Frame"/>. Several worlds may exist (tests make one each); game-side statics reach the
/// one in charge of the current flow through <see cref="Current"/>.
/// </summary>
/// <remarks>
/// One frame, in order: a scene load asked for last frame; input; physics steps while the scaled-time
/// accumulator holds a step (each: physics-step hooks, the simulation, then routines waiting for the
/// end of that step); <c>Started</c> hooks of new components; the interface's pointer and keyboard
/// handling (<see cref="Engine.UI.UISystem.ProcessFrame"/>); <c>Update</c> hooks, then routines;
/// <c>LateUpdate</c> hooks; drawing (with the debug GUI hooks); end-of-frame routines. Destruction
/// asked for during a phase happens at the end of that phase.
/// </remarks>
public sealed partial class World
{
    static readonly AsyncLocal<World?> current = new();
    static readonly ConcurrentDictionary<Type, HookMask> hookCache = new();

    const int UpdateSlot = 0, LateSlot = 1, PhysicsSlot = 2, GuiSlot = 3;
    readonly HookList updates = new(UpdateSlot);
    readonly HookList lates = new(LateSlot);
    readonly HookList physicsSteps = new(PhysicsSlot);
    readonly HookList guis = new(GuiSlot);
    readonly List<Component> pendingStart = [];
    readonly List<Component> startBatch = [];
    readonly List<GameObject> destroyQueue = [];
    readonly List<Component> componentDestroyQueue = [];
    readonly List<(GameObject Target, double At, bool Unscaled)> delayedDestroys = [];

    /// <summary>Creates a world with an empty active scene and makes it <see cref="Current"/>.</summary>
    public World()
    {
        Time = new GameTime();
        Routines = new RoutineScheduler(Time);
        Input = new InputState();
        InputActions = new InputActionSystem();
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        MakeCurrent();
    }

    /// <summary>
    /// The world of the current logical flow (the last one created or made current on it); null when
    /// none. Game statics use it for the settings store and the scene; components use <see cref="Component.World"/>.
    /// </summary>
    public static World? Current => current.Value;

    /// <summary>Makes this world <see cref="Current"/> on this logical flow.</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>The clock.</summary>
    public GameTime Time { get; }

    /// <summary>The input state of this frame.</summary>
    public InputState Input { get; }

    /// <summary>The action maps read from <see cref="Input"/> at the start of each frame.</summary>
    public InputActionSystem InputActions { get; }

    /// <summary>Scenes by name.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Templates by name.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>The window's size and safe area, kept up to date by the host.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>The world's sound: sources, the listener, and the mix the host streams to the device.</summary>
    public AudioSystem Audio { get; } = new();

    internal RoutineScheduler Routines { get; }

    /// <summary>
    /// The physics engine's step, called once per physics step after the physics-step hooks with the
    /// step's length in seconds. The physics service sets it when it is created.
    /// </summary>
    public Action<float>? PhysicsSimulation { get; set; }

    /// <summary>
    /// Draws the frame; the host sets it. It must call <see cref="RunDebugGui"/> where the debug GUI
    /// belongs. Without a host (headless) the world runs the debug GUI hooks itself.
    /// </summary>
    public Action<World>? Draw { get; set; }

    /// <summary>Whether something asked the game to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>How many components run each hook now, for the debug overlay.</summary>
    public (int Update, int LateUpdate, int PhysicsStep, int Routines) HookCounts =>
        (updates.Count, lates.Count, physicsSteps.Count, Routines.Count);

    /// <summary>Creates an object in the active scene, optionally under a parent (local pose kept).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent is not null)
            o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Builds template <paramref name="name"/>; see <see cref="TemplateRegistry.Instantiate"/>.</summary>
    public GameObject? Instantiate(string name, Transform? parent = null) => Templates.Instantiate(name, parent);

    /// <summary>Keeps a root object (and its tree) alive across single scene loads.</summary>
    public void KeepAcrossLoads(GameObject o)
    {
        var root = o.Transform.Root.GameObject;
        root.sceneOfRoot?.RemoveRoot(root);
        root.sceneOfRoot = Scenes.Kept;
        Scenes.Kept.AddRoot(root);
    }

    // ---- The frame ------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame that lasted <paramref name="unscaledDeltaSeconds"/> of real time. See the
    /// remarks on <see cref="World"/> for the order of its phases.
    /// </summary>
    public void Frame(float unscaledDeltaSeconds)
    {
        MakeCurrent();
        Scenes.ApplyPending();
        Time.BeginFrame(unscaledDeltaSeconds);
        Input.BeginFrame();
        InputActions.Update(Input, Time.UnscaledTimeAsDouble);
        RunDelayedDestroys();
        ResolveDestroys();

        float step = Time.FixedDeltaTime;
        // A small tolerance keeps 0.06 s frames from missing a step to rounding.
        while (Time.Accumulator + 1e-7 >= step)
        {
            Time.Accumulator -= step;
            RunPhysicsStep(step);
            step = Time.FixedDeltaTime;
        }
        if (Time.Accumulator < 0)
            Time.Accumulator = 0;
        if (physics is not null)
            physics.DrawFraction = step > 0f ? (float)Math.Clamp(Time.Accumulator / step, 0.0, 1.0) : 1f;

        RunStarts();
        // The interface takes this frame's input before any Update hook runs, so the game's own
        // readers of the wheel, drags and keys already know what the screens on top took.
        if (ui is { Canvases.Count: > 0 })
        {
            ui.ProcessFrame();
            ResolveDestroys();
        }
        RunHook(updates, UpdateSlot);
        Routines.RunFrame();
        ResolveDestroys();
        RunHook(lates, LateSlot);
        ResolveDestroys();
        Audio.FrameUpdate(Time.UnscaledDeltaTime, Time.FrameCount);

        if (Draw is { } draw)
            draw(this);
        else
            RunDebugGui();
        // Lines whose time is up go, drawn or not (a headless run has no window to drop them).
        rendering?.DebugLines.Expire(Time.TimeAsDouble);
        Routines.RunEndOfFrame();
        ResolveDestroys();
        CompactHooks();
    }

    /// <summary>Runs one physics step of <paramref name="seconds"/> now (manual stepping in tests and tools).</summary>
    public void RunPhysicsStep(float seconds)
    {
        Time.InPhysicsStep = true;
        try
        {
            RunHook(physicsSteps, PhysicsSlot);
            PhysicsSimulation?.Invoke(seconds);
            Time.AdvanceFixed();
            Routines.RunPhysicsStepEnd();
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
        ResolveDestroys();
    }

    /// <summary>Calls every running component's <c>DebugGui</c> hook; the host calls it while drawing.</summary>
    public void RunDebugGui() => RunHook(guis, GuiSlot);

    void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        // Components started by a Started hook wait for the next frame's pass.
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch)
        {
            if (c.State != ComponentState.Created || !c.IsRunning)
                continue;
            c.State = ComponentState.Started;
            Safely(c, static c => c.Started(), "Started");
        }
        startBatch.Clear();
        ResolveDestroys();
    }

    void RunHook(HookList list, int slot)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || c.State != ComponentState.Started)
                continue;
            try
            {
                switch (slot)
                {
                    case UpdateSlot: c.Update(); break;
                    case LateSlot: c.LateUpdate(); break;
                    case PhysicsSlot: c.PhysicsStep(); break;
                    default: c.DebugGui(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{HookName(slot)} of {c}");
            }
        }
    }

    static string HookName(int slot) => slot switch
    {
        UpdateSlot => "Update",
        LateSlot => "LateUpdate",
        PhysicsSlot => "PhysicsStep",
        _ => "DebugGui",
    };

    void CompactHooks()
    {
        updates.Compact();
        lates.Compact();
        physicsSteps.Compact();
        guis.Compact();
    }

    static void Safely(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{name} of {c}");
        }
    }

    // ---- Component life ---------------------------------------------------------------------

    internal void Register(GameObject o)
    {
        o.sceneOfRoot = Scenes.ActiveScene;
        Scenes.ActiveScene.AddRoot(o);
    }

    static HookMask HooksOf(Type type) => hookCache.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        if (Overrides(t, nameof(Component.Update))) mask |= HookMask.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) mask |= HookMask.LateUpdate;
        if (Overrides(t, nameof(Component.PhysicsStep))) mask |= HookMask.PhysicsStep;
        if (Overrides(t, nameof(Component.DebugGui))) mask |= HookMask.DebugGui;
        return mask;
    });

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    internal void OnComponentAdded(Component c)
    {
        c.Hooks = HooksOf(c.GetType());
        if (c.GameObject.ActiveInHierarchy)
            Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.State is not (ComponentState.Created or ComponentState.Started))
            return;
        if (!c.GameObject.ActiveInHierarchy)
            return;
        if (c.IsEnabled)
            BeginRunning(c);
        else
            EndRunning(c);
    }

    /// <summary>An object became active or inactive in the hierarchy (or may have): update its tree.</summary>
    internal void OnHierarchyActivityChanged(GameObject o, bool wasActive)
    {
        bool isActive = o.ActiveInHierarchy;
        if (isActive == wasActive)
        {
            // A hook of a tree being activated moved this object out of the tree's way (a car
            // taking its wheel meshes out from under itself): it stays active, but the walk will
            // not reach it where it is now, so it is activated here.
            if (isActive && activatingTrees > 0)
                ActivateTree(o);
            return;
        }
        if (isActive)
            ActivateTree(o);
        else
            DeactivateTree(o);
    }

    int activatingTrees;
    readonly Stack<List<Transform>> childSnapshots = new();

    void ActivateTree(GameObject o)
    {
        if (!o.ActiveInHierarchy)
            return;
        activatingTrees++;
        // The children as they stand before any hook runs: a Created or Enabled hook may move a child
        // (or itself) away, which would shift the ones after it past an index walk. The lists are reused.
        var children = childSnapshots.Count > 0 ? childSnapshots.Pop() : [];
        try
        {
            // An index walk: a Created hook may add components to this object, and they run too.
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                Activate(comps[i]);
            var t = o.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                children.Add(t.GetChild(i));
            // A child moved meanwhile under an inactive parent is skipped; one moved elsewhere in an
            // active tree is activated where it is (activating again changes nothing).
            foreach (var child in children)
                ActivateTree(child.GameObject);
        }
        finally
        {
            children.Clear();
            childSnapshots.Push(children);
            activatingTrees--;
        }
    }

    void DeactivateTree(GameObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRunning)
                EndRunning(c);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DeactivateTree(t.GetChild(i).GameObject);
    }

    void Activate(Component c)
    {
        if (c.State == ComponentState.Attached)
        {
            c.State = ComponentState.Created;
            Safely(c, static c => c.Created(), "Created");
            if (c.State != ComponentState.Created || !c.IsAttached || !c.GameObject.ActiveInHierarchy)
                return;
        }
        if (c.IsEnabled && !c.IsRunning && c.State is ComponentState.Created or ComponentState.Started)
            BeginRunning(c);
    }

    void BeginRunning(Component c)
    {
        if (c.IsRunning)
            return;
        c.IsRunning = true;
        if ((c.Hooks & HookMask.Update) != 0) updates.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) lates.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) physicsSteps.Add(c);
        if ((c.Hooks & HookMask.DebugGui) != 0) guis.Add(c);
        if (c.State == ComponentState.Created && !pendingStart.Contains(c))
            pendingStart.Add(c);
        Safely(c, static c => c.Enabled(), "Enabled");
    }

    void EndRunning(Component c)
    {
        if (!c.IsRunning)
            return;
        c.IsRunning = false;
        updates.Remove(c);
        lates.Remove(c);
        physicsSteps.Remove(c);
        guis.Remove(c);
        Routines.StopAll(c);
        Safely(c, static c => c.Disabled(), "Disabled");
    }

    // ---- Destruction ------------------------------------------------------------------------

    /// <summary>
    /// Destroys an object and everything below it at the end of the current phase (at once outside
    /// a frame is not guaranteed: call <see cref="DestroyImmediate(GameObject)"/> for that).
    /// </summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyPending)
            return;
        o.IsDestroyPending = true;
        destroyQueue.Add(o);
    }

    /// <summary>Destroys an object after <paramref name="seconds"/> of scaled time.</summary>
    public void Destroy(GameObject o, float seconds)
    {
        if (seconds <= 0f)
            Destroy(o);
        else
            delayedDestroys.Add((o, Time.TimeAsDouble + seconds, false));
    }

    /// <summary>Removes one component at the end of the current phase.</summary>
    public void Destroy(Component c)
    {
        if (c.State == ComponentState.Destroyed || componentDestroyQueue.Contains(c))
            return;
        componentDestroyQueue.Add(c);
    }

    readonly Stack<List<Component>> destroySnapshots = new();

    /// <summary>Destroys an object and its tree now: <c>Disabled</c> then <c>Destroyed</c> hooks, children first.</summary>
    public void DestroyImmediate(GameObject o)
    {
        if (o.IsDestroyed)
            return;
        o.IsDestroyPending = true;
        var t = o.Transform;
        while (t.ChildCount > 0)
            DestroyImmediate(t.GetChild(t.ChildCount - 1).GameObject);
        // The components as they stand now (a Destroyed hook may add or remove some); the lists are
        // reused, so that destroying a bullet or an effect in a step allocates nothing.
        var snapshot = destroySnapshots.Count > 0 ? destroySnapshots.Pop() : [];
        snapshot.AddRange(o.components);
        try
        {
            foreach (var c in snapshot)
                DestroyComponentNow(c);
        }
        finally
        {
            snapshot.Clear();
            destroySnapshots.Push(snapshot);
        }
        o.IsDestroyed = true;
        if (t.Parent is { } p)
            t.SetParentForDestroy(p);
        o.sceneOfRoot?.RemoveRoot(o);
        o.sceneOfRoot = null;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.State == ComponentState.Destroyed || !c.IsAttached)
            return;
        if (c.IsRunning)
            EndRunning(c);
        Routines.StopAll(c);
        bool wasCreated = c.State != ComponentState.Attached;
        c.State = ComponentState.Destroyed;
        if (wasCreated)
            Safely(c, static c => c.Destroyed(), "Destroyed");
        pendingStart.Remove(c);
        c.GameObject.components.Remove(c);
        c.Detach();
    }

    void ResolveDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++)
                DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++)
                DestroyImmediate(destroyQueue[i]);
            destroyQueue.Clear();
        }
    }

    void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = delayedDestroys[i];
            if (Time.TimeAsDouble >= d.At)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(d.Target);
            }
        }
    }
}
