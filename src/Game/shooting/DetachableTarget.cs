using Engine.Physics;

namespace Game.shooting;

/// <summary>A target part that can be swapped for a loose copy and back.</summary>
public class DetachableTarget : Component
{
    /// <summary>The loose copy.</summary>
    public RigidBody? Detachable;

    /// <summary>The fixed part.</summary>
    public RigidBody? Original;

    /// <summary>Hides the fixed part and shows the loose copy.</summary>
    public void Dettach()
    {
        Original?.GameObject.SetActive(false);
        Detachable?.GameObject.SetActive(true);
    }

    /// <summary>Shows the fixed part, hides the loose copy and puts it back onto the fixed part's pose.</summary>
    public void ReAttach()
    {
        Original?.GameObject.SetActive(true);
        if (Detachable is null)
            return;
        Detachable.GameObject.SetActive(false);
        if (Original is not null)
        {
            Detachable.Position = Original.Position;
            Detachable.Rotation = Original.Rotation;
        }
    }
}
