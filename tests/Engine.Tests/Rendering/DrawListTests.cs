/*
 * Checks how a draw list sorts the world's renderers into opaque and transparent draws for one
 * camera. Scene supplies a world with a camera at the origin looking along Z, so a cube's Z is its
 * depth, and Cube places named boxes in it. A test then calls Build once and reads the order back
 * through object names. Build takes a frame number and stamps it on the renderers that are
 * visible.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

public class DrawListTests
{
    static (World World, Camera Camera) Scene()
    {
        var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 1000f;
        return (world, cam);
    }

    static GameObject Cube(World world, string name, Vector3 at, Material m, int layer = 0)
    {
        var o = world.CreatePrimitive(PrimitiveType.Cube, name, m);
        o.Transform.Position = at;
        o.Layer = layer;
        return o;
    }

    /// <summary>
    /// Joins the names in draw order, so one string comparison checks both content and sequence.
    /// </summary>
    static string Names(IReadOnlyList<DrawItem> items) => string.Join(" ", items.Select(i => i.Renderer.GameObject.Name));

    [Fact]
    public void Opaque_draws_go_near_band_first_and_group_by_material_within_a_band()
    {
        var (world, cam) = Scene();
        Material red = Material.Lit(Color.Red), blue = Material.Lit(Color.Blue);
        // Two distance bands: 40-50 m and 0.5-2 m; materials interleaved in registration order.
        Cube(world, "farRed1", new Vector3(0, 0, 40), red);
        Cube(world, "farBlue", new Vector3(2, 0, 45), blue);
        Cube(world, "farRed2", new Vector3(-2, 0, 50), red);
        Cube(world, "near", new Vector3(0, 0, 1.5f), blue);
        var list = new DrawList();
        list.Build(world.Rendering.Renderers, cam, 7);

        var names = list.Opaque.Select(i => i.Renderer.GameObject.Name).ToArray();
        Assert.Equal("near", names[0]);
        // Within the far band the two red cubes are neighbours.
        int r1 = Array.IndexOf(names, "farRed1"), r2 = Array.IndexOf(names, "farRed2");
        // Either order of the two red cubes is accepted; what matters is that the blue one, which
        // lies between them in depth, does not split them.
        Assert.Equal(1, Math.Abs(r1 - r2));
        Assert.Empty(list.Transparent);
        // All four cubes are in view, so each must carry the 7 passed to Build.
        Assert.All(world.Rendering.Renderers, r => Assert.Equal(7, r.LastVisibleFrame));
    }

    [Fact]
    public void Hidden_masked_shadow_only_and_out_of_view_renderers_are_left_out()
    {
        var (world, cam) = Scene();
        var m = Material.Lit(Color.White);
        Cube(world, "seen", new Vector3(0, 0, 10), m);
        Cube(world, "behind", new Vector3(0, 0, -10), m);
        Cube(world, "beyondFar", new Vector3(0, 0, 1500), m);
        Cube(world, "offSide", new Vector3(200, 0, 10), m);
        Cube(world, "masked", new Vector3(1, 0, 10), m, layer: 5);
        // This cube stands in plain view and would be drawn but for its shadow mode.
        Cube(world, "shadowOnly", new Vector3(-1, 0, 10), m).GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        Cube(world, "off", new Vector3(0, 1, 10), m).GetComponent<MeshRenderer>()!.IsEnabled = false;
        cam.CullingMask = ~(1 << 5);
        var list = new DrawList();
        list.Build(world.Rendering.Renderers, cam, 1);
        Assert.Equal("seen", Names(list.Opaque));
        // Six cubes are left out, yet the count is three, matching those outside the view: behind,
        // beyond the far plane at 1000 and off to the side. Masked, shadow-only and disabled ones
        // do not add to it.
        Assert.Equal(3, list.Culled);
    }

    [Fact]
    public void Blended_sub_meshes_and_other_renderers_draw_back_to_front_after_the_queue()
    {
        var (world, cam) = Scene();
        var glass = Material.Lit(new Color(1, 1, 1, 0.5f));
        glass.IsTransparent = true;
        var overlay = Material.Unlit(Color.White);
        // The high queue alone moves this opaque material into the transparent list and puts it
        // last.
        overlay.RenderQueue = 4000;
        Cube(world, "overlayNear", new Vector3(0, 0, 2), overlay);
        Cube(world, "glassNear", new Vector3(0, 0, 5), glass);
        Cube(world, "glassFar", new Vector3(0, 0, 30), glass);
        var line = world.CreateObject("line").AddComponent<LineRenderer>();
        // The line spans depths 10 to 12, so it has to be drawn between the glass at 30 and the
        // glass at 5.
        line.SetPositions([new Vector3(0, 0, 10), new Vector3(0, 0, 12)]);
        var list = new DrawList();
        list.Build(world.Rendering.Renderers, cam, 1);
        // Queue comes before distance: the overlay would also be last by depth here, but the glass
        // and the line are sorted far to near among themselves.
        Assert.Equal("glassFar line glassNear overlayNear", Names(list.Transparent));
        Assert.Empty(list.Opaque);
    }

    [Fact]
    public void A_mesh_with_an_opaque_and_a_blended_sub_mesh_draws_in_both_passes()
    {
        var (world, cam) = Scene();
        var o = Cube(world, "two", new Vector3(0, 0, 10), Material.Lit(Color.White));
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        var tris = mesh.GetTriangles(0);
        // Six indices make two triangles, which become sub-mesh 0; the remaining triangles of the
        // cube form sub-mesh 1.
        mesh.SetTriangles(tris[..6], 0);
        mesh.SetTriangles(tris[6..], 1);
        var glass = Material.Lit(Color.White);
        glass.IsTransparent = true;
        // Materials pair with sub-meshes by index, so sub-mesh 0 is opaque and sub-mesh 1 is
        // blended.
        o.GetComponent<MeshRenderer>()!.SharedMaterials = [Material.Lit(Color.Red), glass];
        var list = new DrawList();
        list.Build(world.Rendering.Renderers, cam, 1);
        // The tuples compare the number of draws and the sub-mesh index together, showing that
        // neither part is drawn in both passes.
        Assert.Equal((1, 0), (list.Opaque.Count, list.Opaque[0].SubMesh));
        Assert.Equal((1, 1), (list.Transparent.Count, list.Transparent[0].SubMesh));
    }
}
