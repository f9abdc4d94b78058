using Engine.Routines;
using Engine.Scenes;

namespace Engine.Components;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls the hooks a subclass overrides,
/// on the main thread, in this order over a component's life: <see cref="Created"/> when its object is
/// first active, <see cref="Enabled"/>, <see cref="Started"/> before its first frame, then every frame
/// <see cref="PhysicsStep"/> (per physics step), <see cref="Update"/>, <see cref="LateUpdate"/> and
/// <see cref="DebugGui"/>; <see cref="Disabled"/> when it or its object is switched off, and
/// <see cref="Destroyed"/> at the end. Only overridden hooks cost anything per frame.
/// </summary>
public abstract class Component
{
    GameObject? gameObject;
    bool enabled = true;

    internal ComponentState State;
    internal HookMask Hooks;
    internal readonly int[] HookSlots = [-1, -1, -1, -1];

    /// <summary>The object this component is attached to; throws once the component is destroyed.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object (destroyed?).");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world that runs this component.</summary>
    public World World => GameObject.World;

    /// <summary>The object's name.</summary>
    public string Name => gameObject?.Name ?? "(destroyed)";

    /// <summary>Whether the component is attached and not destroyed.</summary>
    public bool IsAlive => gameObject is not null && State < ComponentState.Destroyed;

    /// <summary>
    /// Whether the component is switched on; its hooks run only while its object is active too.
    /// Switching it calls <see cref="Disabled"/> or <see cref="Enabled"/> while the object is active.
    /// </summary>
    public bool IsEnabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            gameObject?.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Whether the component is on and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && State is ComponentState.Created or ComponentState.Started;

    internal bool CanRunRoutines => gameObject is not null && State < ComponentState.Destroyed && gameObject.ActiveInHierarchy;

    internal bool IsAttached => gameObject is not null;

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void Detach() => gameObject = null;

    internal bool IsRunning;

    /// <summary>Runs once, when the component's object is first active.</summary>
    public virtual void Created() { }

    /// <summary>Runs each time the component starts running (on and its object active).</summary>
    public virtual void Enabled() { }

    /// <summary>Runs each time the component stops running, and before it is destroyed.</summary>
    public virtual void Disabled() { }

    /// <summary>Runs once, before the component's first frame.</summary>
    public virtual void Started() { }

    /// <summary>Runs every frame, after the frame's physics steps.</summary>
    public virtual void Update() { }

    /// <summary>Runs every frame after every component's <see cref="Update"/> and the routines.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Runs every physics step, before the physics engine simulates it.</summary>
    public virtual void PhysicsStep() { }

    /// <summary>Runs while the frame is drawn, to draw with the immediate-mode debug GUI.</summary>
    public virtual void DebugGui() { }

    /// <summary>Runs once, when the component or its object is destroyed.</summary>
    public virtual void Destroyed() { }

    /// <summary>Starts a stepwise routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!CanRunRoutines)
            throw new InvalidOperationException($"{GetType().Name} on '{Name}' cannot start a routine while its object is inactive or destroyed.");
        return World.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine; nothing happens when it has already ended.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && gameObject is not null)
            World.Routines.Stop(routine);
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines()
    {
        if (gameObject is not null)
            World.Routines.StopAll(this);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Whether the object carries tag <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on '{Name}'";
}

internal enum ComponentState : byte
{
    Attached,
    Created,
    Started,
    Destroyed,
}

[Flags]
internal enum HookMask : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    DebugGui = 8,
    Started = 16,
}
