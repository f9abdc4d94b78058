using Engine.Audio;

namespace Game.shooting;

/// <summary>A spare camera and listener that switch themselves on whenever the scene has no main camera.</summary>
public class IfNotMainThisShoots : Component
{
    /// <summary>The spare camera, cached on creation.</summary>
    public Camera? cam;

    /// <summary>The spare listener, cached on creation.</summary>
    public AudioListener? listener;

    /// <summary>Caches the camera and listener of this object.</summary>
    public override void Created()
    {
        cam = GetComponent<Camera>();
        listener = GetComponent<AudioListener>();
    }

    /// <summary>Switches both on without a main camera, off otherwise.</summary>
    public override void Update()
    {
        // The spare camera is left out of the question: it only counts when it is not the one on.
        bool noMain = World.Rendering.MainCamera is not { } main || main == cam;
        if (cam is not null)
            cam.IsEnabled = noMain;
        if (listener is not null)
            listener.IsEnabled = noMain;
    }
}
