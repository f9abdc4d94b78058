/*
 * Checks the physics queries: rays, lines, shape casts and overlaps. Each test places a few
 * colliders at round positions, mostly along one axis, so that the expected distances follow from
 * half sizes, and then queries the world's Physics directly, usually without a step in between.
 * Results come back through an out hit, a list or a fixed buffer, and the tests cover the contents
 * as well as the counts. Moved or scaled objects are followed by SyncTransforms before the next
 * query.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scenes;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_reports_the_nearest_hit_with_point_normal_distance_and_owner()
    {
        var w = NewWorld();
        var near = StaticBox(w, "near", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        StaticBox(w, "far", new Vector3(0, 0, 20), new Vector3(2, 2, 2));
        var body = DynamicBox(w, "body", new Vector3(0, 0, 30), new Vector3(2, 2, 2));
        body.UseGravity = false;

        // The direction is 5 long on purpose: the distance must still come out in world units, 10
        // minus the half size 1, and not in multiples of the direction.
        Assert.True(w.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 5), out var hit));
        Assert.Same(near, hit.GameObject);
        // A collider without a body reports no RigidBody, while the dynamic box further down
        // reports both its body and its object.
        Assert.Null(hit.RigidBody);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 9), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // This ray starts behind both static boxes, so the body at 30 is the first thing ahead of
        // it.
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 25), Vector3.UnitZ, out hit));
        Assert.Same(body, hit.RigidBody);
        Assert.Same(body.GameObject, hit.GameObject);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 5 sees layer 5 alone, and its complement sees the
    /// other layers but not that one.
    /// </summary>
    [Theory]
    [InlineData(0, LayerMask.DefaultRaycastLayers, true)]
    [InlineData(2, LayerMask.DefaultRaycastLayers, false)] // the ignore-raycast layer is skipped by default
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(8, LayerMask.AllLayers, true)]
    public void Layer_masks_decide_what_a_ray_sees(int layer, int mask, bool seen)
    {
        var w = NewWorld();
        StaticBox(w, "target", new Vector3(0, 0, 10), Vector3.One, layer);
        Assert.Equal(seen, w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, mask));
        // The line ends at 20, beyond the target, so only the mask can make it miss, and it must
        // agree with the ray.
        Assert.Equal(seen, w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 20), mask));
    }

    [Fact]
    public void Raycast_all_lists_every_collider_nearest_first_and_respects_distance()
    {
        var w = NewWorld();
        // The boxes are created farthest first, so a list in creation order would fail the check
        // for nearest first.
        for (int i = 3; i >= 1; i--)
            StaticBox(w, $"b{i}", new Vector3(0, 0, i * 10), Vector3.One);
        var hits = new List<RaycastHit>();
        Assert.Equal(3, w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits));
        Assert.Equal(["b1", "b2", "b3"], hits.Select(h => h.GameObject!.Name));
        // The near faces are at 9.5, 19.5 and 29.5, so a reach of 25 leaves out the third box. The
        // same list is passed again.
        Assert.Equal(2, w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 25f));

        Span<RaycastHit> two = new RaycastHit[2];
        // Three boxes lie on the ray but the buffer holds two, so the count is capped at its
        // length.
        Assert.Equal(2, w.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two));
        Assert.Equal("b1", two[0].GameObject!.Name);
        // A reused buffer: entries past this call's hits are emptied.
        Assert.Equal(1, w.Physics.RaycastNonAlloc(new Vector3(0, 0, 25), Vector3.UnitZ, two));
        Assert.Equal("b3", two[0].GameObject!.Name);
        // The previous call filled this slot; left as it was, it would look like a second hit to a
        // caller that scans the whole buffer.
        Assert.Null(two[1].Collider);
    }

    [Fact]
    public void Linecast_stops_at_its_end()
    {
        var w = NewWorld();
        StaticBox(w, "wall", new Vector3(0, 0, 10), Vector3.One);
        // The wall's near face is at 9.5: a line ending at 9.4 falls short of it and one ending at
        // 9.6 goes through.
        Assert.False(w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9.4f)));
        Assert.True(w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9.6f), out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        // A line between equal points has no direction to cast along, so it must report a miss.
        Assert.False(w.Physics.Linecast(Vector3.One, Vector3.One)); // zero length
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        var w = NewWorld();
        StaticBox(w, "wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Assert.True(w.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 50f));
        // The distance is how far the sphere's centre travels, 9.5 minus the radius 0.5, while the
        // point is the contact on the wall itself.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(9.5f, hit.Point.Z, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        // A ray past the edge misses; the fat sphere still grazes it.
        Assert.False(w.Physics.Raycast(new Vector3(2.3f, 0, 0), Vector3.UnitZ, out _));
        // The wall ends at X 2, so a path at 2.3 passes 0.3 outside it, which is less than the
        // sphere's radius of 0.5.
        Assert.True(w.Physics.SphereCast(new Vector3(2.3f, 0, 0), 0.5f, Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void A_query_passes_through_the_body_it_ignores_and_the_next_query_sees_it_again(string query)
    {
        var w = NewWorld();
        var body = DynamicBox(w, "body", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        body.UseGravity = false;
        var wall = StaticBox(w, "wall", new Vector3(0, 0, 20), new Vector3(4, 4, 1));

        // What the query finds first; the box check, which names nothing, stands at the body alone.
        GameObject? First(RigidBody? ignore)
        {
            var mask = LayerMask.DefaultRaycastLayers;
            // The box check returns only a bool, so the hit needs a value beforehand for the paths
            // that do not fill it.
            RaycastHit hit = default;
            // The sphere and capsule calls take the inner body object and the ray and box calls
            // take the RigidBody, so each form of ignoring is covered.
            bool found = query switch
            {
                "ray" => w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, mask, ignore),
                "sphere" => w.Physics.SphereCastCore(Vector3.Zero, 0.3f, Vector3.UnitZ, out hit, 50f, mask, ignore?.body),
                "capsule" => w.Physics.CapsuleCast(Vector3.Zero, Quaternion.Identity, 1, 0.3f, 0.3f, Vector3.UnitZ, 50f, mask, ignore?.body, out hit),
                _ => w.Physics.CheckBox(new Vector3(0, 0, 10), new Vector3(0.5f), Quaternion.Identity, mask, ignore),
            };
            // A box check cannot say what it found. Only the body stands where it looks, so a
            // positive answer is taken to mean that body.
            return !found ? null : query == "box" ? body.GameObject : hit.GameObject;
        }

        // With the body ignored, the casts go on to the wall at 20, and the box check finds
        // nothing.
        Assert.Equal(query == "box" ? null : wall, First(body));
        // An overlap names no body to ignore, so it sees the one the last query ignored only if that
        // query let it go.
        Assert.True(w.Physics.CheckBox(new Vector3(0, 0, 10), new Vector3(0.5f), Quaternion.Identity));
        // The same query without an ignored body must stop at the body again, which shows that
        // ignoring lasts for one call.
        Assert.Same(body.GameObject, First(null));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_shape_hits_it_at_its_start()
    {
        var w = NewWorld();
        StaticBox(w, "box", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(w.Physics.Raycast(new Vector3(0.2f, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vector3(0.2f, 0, 0), hit.Point);
        // Inside a shape there is no surface to take a normal from, so the hit gets the reverse of
        // the ray's direction, along with distance 0 and the ray's own start as its point.
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.True(float.IsFinite(hit.Normal.X));
    }

    [Fact]
    public void Rays_follow_moved_static_colliders_rotation_and_scale()
    {
        var w = NewWorld();
        var box = StaticBox(w, "box", new Vector3(0, 0, 10), Vector3.One);
        box.Transform.LocalScale = new Vector3(1, 1, 4); // 4 m deep
        // The transform change has to be passed on to physics before a query can see it, because
        // no step runs here.
        w.Physics.SyncTransforms();
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Scaled to 4 deep, the box reaches from 8 to 12 along Z.
        Assert.Equal(8f, hit.Distance, 3);
        box.Transform.Position = new Vector3(50, 0, 10);
        w.Physics.SyncTransforms();
        // The ray runs where the box used to be, so a stale copy left at the old place would be
        // hit.
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        var w = NewWorld();
        var box = StaticBox(w, "box", new Vector3(0, 0, 10), Vector3.One);
        // The collider is switched off, on, and then its whole object is deactivated. Each change
        // must show in the very next query, with no step or SyncTransforms between.
        box.GetComponent<BoxCollider>()!.IsEnabled = false;
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.GetComponent<BoxCollider>()!.IsEnabled = true;
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.SetActive(false);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Triangle_mesh_sphere_capsule_and_convex_colliders_are_hit()
    {
        var w = NewWorld();
        var plane = w.CreateObject("plane");
        // The index order makes both triangles face up, by the right-hand rule. That side decides
        // which of the two rays below hits.
        plane.AddComponent<MeshCollider>().SetMesh(
            [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
            [0, 2, 1, 0, 3, 2]);
        var sphere = w.CreateObject("sphere");
        sphere.Transform.Position = new Vector3(20, 0, 0);
        sphere.AddComponent<SphereCollider>().Radius = 1f;
        var capsule = w.CreateObject("capsule");
        capsule.Transform.Position = new Vector3(40, 0, 0);
        var cc = capsule.AddComponent<CapsuleCollider>();
        cc.Radius = 0.5f;
        cc.Height = 4f;
        var hull = w.CreateObject("hull");
        hull.Transform.Position = new Vector3(60, 0, 0);
        var mc = hull.AddComponent<MeshCollider>();
        // Convex is set before the mesh is given. The single triangle listed lies in the face at Z
        // -1, away from the ray at Z 0, so a hit on top shows that the hull comes from the eight
        // points.
        mc.Convex = true;
        mc.SetMesh([new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1)], [0, 1, 2]);

        Assert.True(w.Physics.Raycast(new Vector3(2, 5, -3), -Vector3.UnitY, out var hit));
        Assert.False(w.Physics.Raycast(new Vector3(2, -5, -3), Vector3.UnitY, out _)); // one-sided from below
        Assert.Same(plane, hit.GameObject);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        Assert.True(w.Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, out hit));
        // The shapes are centred at Y 0 and the rays start at 5, so the sphere of radius 1 is met
        // after 4.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True(w.Physics.Raycast(new Vector3(40, 5, 0), -Vector3.UnitY, out hit));
        // Height counts the rounded ends, so the top is at 2 and the ray travels 3.
        Assert.Equal(3f, hit.Distance, 2); // the capsule is 4 m tall
        Assert.True(w.Physics.Raycast(new Vector3(60, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(4f, hit.Distance, 2);
    }

    [Fact]
    public void Renderer_meshes_collide_from_their_outside()
    {
        var w = NewWorld();
        var plane = w.CreateObject("plane");
        // Meshes made for rendering are passed straight to the collider, so their winding has to
        // suit one-sided collision as it is.
        plane.AddComponent<MeshCollider>().SetMesh(Engine.Rendering.Primitives.Plane(10f, 10f));
        var cube = w.CreateObject("cube");
        cube.Transform.Position = new Vector3(20, 0, 0);
        cube.AddComponent<MeshCollider>().SetMesh(Engine.Rendering.Primitives.Cube());

        Assert.True(w.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Same(plane, hit.GameObject);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(w.Physics.Raycast(new Vector3(20.1f, 5, 0.2f), -Vector3.UnitY, out hit));
        // The cube reaches half a unit from its centre, so the ray from above and the one from the
        // front each travel 5 minus 0.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(w.Physics.Raycast(new Vector3(20.1f, 0.2f, -5), Vector3.UnitZ, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    /// <summary>
    /// A sphere must touch the box itself and not just its bounds: the one at (1.2, 1.2, 1.2) is
    /// about 1.21 from the nearest corner of box a, so a radius of 0.9 finds nothing.
    /// </summary>
    [Fact]
    public void Sphere_and_box_overlaps_find_what_they_touch_on_their_layers()
    {
        var w = NewWorld();
        StaticBox(w, "a", new Vector3(0, 0, 0), Vector3.One);
        StaticBox(w, "b", new Vector3(3, 0, 0), Vector3.One, layer: 4);
        StaticBox(w, "c", new Vector3(10, 0, 0), Vector3.One);
        var found = new List<Collider>();

        // The sphere spans X from 0.3 to 2.7, which overlaps box a up to 0.5 and box b from 2.5.
        Assert.Equal(2, w.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.2f, found));
        // The names are sorted first, so the test does not depend on the order in which overlaps
        // are listed.
        Assert.Equal(["a", "b"], found.Select(c => c.GameObject.Name).Order());
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.2f, found, 1 << 4));
        // A sphere that reaches the bounding boxes' corners region but not the box itself.
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(1.2f, 1.2f, 1.2f), 0.9f, found));

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // Box c ends at Z 0.5. Turned by 45°, the query box reaches 1.414 from its centre, to
        // about 0.486, and just touches.
        Assert.Equal(1, w.Physics.OverlapBox(new Vector3(10, 0, 1.9f), new Vector3(1, 1, 1), turned, found));
        // Unturned, the same box reaches only to 0.9 and misses, so the pair shows that the
        // rotation is used.
        Assert.False(w.Physics.CheckBox(new Vector3(10, 0, 1.9f), new Vector3(1, 1, 1), Quaternion.Identity));
        Assert.True(w.Physics.CheckSphere(new Vector3(10, 0, 0.9f), 0.5f));

        Span<Collider?> slots = new Collider?[3];
        Assert.Equal(2, w.Physics.OverlapSphereNonAlloc(new Vector3(1.5f, 0, 0), 1.2f, slots));
        // Two colliders are found for three slots, and the unused one stays null.
        Assert.Null(slots[2]);
    }

    [Fact]
    public void Non_finite_queries_are_refused_with_a_warning()
    {
        var w = NewWorld();
        StaticBox(w, "box", Vector3.Zero, Vector3.One);
        // The capture has to start before the queries, as it is their warnings that the last check
        // looks for.
        using var log = Log.Capture();
        Assert.False(w.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(w.Physics.Linecast(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0)));
        // A box stands at the sphere's centre, so a count of 0 comes from refusing the radius and
        // not from empty space.
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, float.NaN, []));
        Assert.True(log.Contains("non-finite", LogLevel.Warning));
    }
}
