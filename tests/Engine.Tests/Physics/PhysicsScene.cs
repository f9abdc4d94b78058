/*
 * Builds worlds and box bodies for the physics tests and advances them. Tests call NewWorld first,
 * then the box builders, then Steps. A box without a RigidBody is static; DynamicBox adds one and
 * returns it, and its GameObject leads back to the object.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsScene
{
    public const float RangeStep = 0.06f;

    /// <summary>
    /// The step length is set before Physics is first read.
    /// </summary>
    public static World NewWorld(float step = RangeStep)
    {
        var w = new World();
        w.Time.FixedDeltaTime = step;
        _ = w.Physics;
        return w;
    }

    /// <summary>
    /// Y is the height of the top surface: the slab is 1 thick, so its centre goes half a unit
    /// lower.
    /// </summary>
    public static GameObject Ground(World w, float y = 0f, float size = 200f, int layer = 0)
    {
        var g = w.CreateObject("ground");
        g.Layer = layer;
        g.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static GameObject StaticBox(World w, string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static RigidBody DynamicBox(World w, string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Runs physics steps only, not whole frames. A world made with another step length needs the
    /// same value passed here, as the default is RangeStep.
    /// </summary>
    public static void Steps(World w, int count, float step = RangeStep)
    {
        for (int i = 0; i < count; i++)
            w.RunPhysicsStep(step);
    }
}
