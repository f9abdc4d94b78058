using Engine.Navigation;

namespace Game.targets;

/// <summary>
/// The robot's dummy search over the scene's ragdoll registry and navigation mesh: the registered
/// dummies within reach, nearest first, and the first of them that a straight walk over the mesh from
/// the robot reaches; the charge's wake-ups go to the registry as a bullet's do.
/// </summary>
/// <remarks>
/// A dummy's rig object stays where the dummy was built while its character walks, so the dummy's
/// place (where the robot drives and the mesh ray ends) is the rig's target root, the root of the
/// animated character; a rig without one falls back to its own object.
/// </remarks>
public sealed class RegistryDummyFinder : ISegwayDummyFinder
{
    /// <summary>The one finder the robots share; it holds no state of its own.</summary>
    public static readonly RegistryDummyFinder Shared = new();

    /// <summary>How far from the robot the mesh is looked for, m.</summary>
    public const float MeshSearchDistance = 2f;

    /// <inheritdoc />
    public bool FindDummy(Vector3 position, float distance, out Transform? root)
    {
        root = null;
        if (World.Current is not { } world)
            return false;
        var candidates = DummyPhysicsActivator.Instance.GetMastersOrdered(position, distance);
        if (candidates.Count == 0 || world.Navigation is not { } mesh)
            return false;
        if (!mesh.SamplePosition(position, out var onMesh, MeshSearchDistance, NavMeshAreas.AllAreas))
            return false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var rig = candidates[i].Value;
            var place = rig.TargetRoot is { } t && !t.GameObject.IsDestroyed ? t : rig.Transform;
            // The mesh ray reports true when an edge (a wall, a gap) stops it before the dummy.
            if (!mesh.Raycast(onMesh.Position, place.Position, out _, NavMeshAreas.AllAreas))
            {
                root = place;
                return true;
            }
        }
        return false;
    }

    /// <inheritdoc />
    public void WakeAlong(Vector3 velocity, Vector3 position, float size, float speedmultiplier, float plusSize)
    {
        if (World.Current is not null)
            DummyPhysicsActivator.Instance.ActivateBullet(velocity, position, size, speedmultiplier, plusSize);
    }
}
