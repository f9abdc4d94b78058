using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.shooting;

namespace Game.Tests.Shooting;

public sealed class InterpolationTests
{
    // A hanging chain: an immovable bar and a plate on a hinge, each part with a mesh and a renderer.
    static (World World, MasterCustomInterpolation Master, ArticulationBody Plate, MeshRenderer Post) Target(bool probe = true)
    {
        var w = new World();
        // Frames of 0.015 s then run one physics step each, and a frame of 0.0075 s falls half way
        // between two.
        w.Time.FixedDeltaTime = 0.015f;
        var root = w.CreatePrimitive(PrimitiveType.Cube, "Bar");
        root.Transform.Position = new Vector3(0f, 3f, 10f);
        root.AddComponent<ArticulationBody>().Immovable = true;
        root.AddComponent<CustomInterpolation>();
        var plate = w.CreatePrimitive(PrimitiveType.Cube, "Plate", null, root.Transform);
        plate.Transform.Position = new Vector3(0f, 2f, 10f);
        plate.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.05f);
        var link = plate.AddComponent<ArticulationBody>();
        link.JointType = ArticulationJointType.RevoluteJoint;
        link.Axis = Vector3.UnitX;
        link.Anchor = new Vector3(0f, 1f, 0f);
        plate.AddComponent<CustomInterpolation>();
        var post = w.CreatePrimitive(PrimitiveType.Cube, "Post");
        // Added once both parts carry their CustomInterpolation. The post has none, so it is not
        // among the children and serves as the probe.
        var master = root.AddComponent(new MasterCustomInterpolation { RenderWith = probe ? post.GetComponent<MeshRenderer>() : null });
        return (w, master, link, post.GetComponent<MeshRenderer>()!);
    }

    /// <summary>
    /// The mark is for the coming frame, hence the + 1. It has to be renewed before every frame
    /// that should count as seen.
    /// </summary>
    static void Seen(World w, MeshRenderer probe) => probe.LastVisibleFrame = w.Time.FrameCount + 1;

    /// <summary>
    /// The factor is the fraction left of time / step: 10.0125 / 0.015 = 667.5 gives 0.5, and 0.05
    /// / 0.06 gives 0.8333 before the first step is complete.
    /// </summary>
    [Theory]
    [InlineData(10.0125, 0.015f, 0.5f)]
    [InlineData(10.0, 0.015f, 0.6667f)]
    [InlineData(0.0375, 0.015f, 0.5f)]
    [InlineData(0.05, 0.06f, 0.8333333f)]
    public void The_blend_is_the_share_of_the_physics_step_the_game_time_has_run_into(double time, float step, float expected)
    {
        Assert.Equal(expected, MasterCustomInterpolation.BlendFactor(time, step), 3);
    }

    [Fact]
    public void Rotations_blend_the_short_way_round_and_stay_unit()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        // The negated quaternion is the same rotation of 0.4 with the opposite sign. Blended
        // without a sign check it would go the long way round instead of giving 0.3.
        var b = -Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var mid = MasterCustomInterpolation.Blend(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 4);
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(mid.W), 0f, 1f));
        Assert.Equal(0.3f, angle, 2);
        // A factor of 3 is held at 1. The result is b with its sign turned to match a, hence the *
        // -1.
        Assert.Equal(b, MasterCustomInterpolation.Blend(a, b, 3f) * -1f);
    }

    [Fact]
    public void Parts_hide_their_own_renderers_and_are_drawn_halfway_between_their_last_two_physics_poses()
    {
        var (w, master, plate, post) = Target();
        Seen(w, post);
        w.Frame(0.015f);
        Assert.Equal(2, master.children.Count);
        Assert.All(master.children, c => Assert.False(c.Rend!.IsEnabled));
        // The push lands 0.2 below the plate's centre and swings it about the hinge, so that
        // successive poses differ.
        plate.AddForceAtPosition(new Vector3(0f, 0f, 300f), plate.Transform.Position + new Vector3(0f, -0.2f, 0f), ForceMode.Impulse);
        for (int i = 0; i < 5; i++)
        {
            Seen(w, post);
            w.Frame(0.015f);
        }
        Seen(w, post);
        // Half a step on: the physics does not step, the drawing moves halfway from the last pose to the newest.
        w.Frame(0.0075f);
        var s = master.interpStates[1];
        Assert.NotEqual(s.LastPos, s.CurPos);
        var drawn = master.DrawnParts[1];
        Assert.True(drawn.GameObject.ActiveSelf);
        float a = MasterCustomInterpolation.BlendFactor(w.Time.TimeAsDouble, w.Time.FixedDeltaTime);
        // Six whole steps and a half give 0.0975 / 0.015 = 6.5, so the factor is near 0.5. The
        // range allows for rounding.
        Assert.InRange(a, 0.45f, 0.55f);
        Assert.Equal(Vector3.Lerp(s.LastPos, s.CurPos, a), drawn.Transform.Position, new Vector3Comparer(1e-4f));
        var m = MasterCustomInterpolation.Trs(drawn.Transform.Position, drawn.Transform.Rotation, plate.Transform.LocalScale);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(m[r, c], s.PrevMatrix[r, c], 4);
        // The drawing is culled by the part's real box: its own mesh bounds at the drawn pose and scale.
        var bounds = drawn.Bounds;
        Assert.Equal(drawn.Transform.Position, bounds.Center, new Vector3Comparer(1e-3f));
        // A unit cube scaled to 0.5 in X has a half width of 0.25, and swinging about the X axis
        // does not change it.
        Assert.True(bounds.Extents.X < 0.3f && bounds.Extents.X > 0.2f, $"extents {bounds.Extents}");
    }

    [Fact]
    public void Out_of_view_the_states_freeze_and_coming_back_restarts_them_at_the_current_pose()
    {
        var (w, master, plate, post) = Target();
        Seen(w, post);
        w.Frame(0.015f);
        plate.AddForceAtPosition(new Vector3(0f, 0f, 300f), plate.Transform.Position + new Vector3(0f, -0.2f, 0f), ForceMode.Impulse);
        // Unseen: nothing is drawn and the states stay where they were.
        post.LastVisibleFrame = 0;
        var frozen = master.interpStates[1];
        for (int i = 0; i < 6; i++)
            w.Frame(0.015f);
        Assert.Equal(frozen.CurPos, master.interpStates[1].CurPos);
        Assert.False(master.DrawnParts[1].GameObject.ActiveSelf);
        Assert.False(master.wasVisibleLastFrame);

        Seen(w, post);
        w.Frame(0.0075f);
        var s = master.interpStates[1];
        var now = plate.Transform.Position;
        // Both poses equal the current one, so any blend factor draws the part where it is now,
        // with no sweep from the frozen pose.
        Assert.Equal(now, s.LastPos);
        Assert.Equal(now, s.CurPos);
        Assert.Equal(now, master.DrawnParts[1].Transform.Position, new Vector3Comparer(1e-5f));
        Assert.True(master.wasVisibleLastFrame);
    }

    [Fact]
    public void A_target_with_no_probe_is_still_drawn()
    {
        // With RenderWith null there is nothing to test visibility by, and the target counts as
        // visible.
        var (w, master, _, _) = Target(probe: false);
        w.Frame(0.015f);
        Assert.True(master.IsTargetVisible);
        Assert.All(master.DrawnParts, d => Assert.True(d.GameObject.ActiveSelf));
        Assert.All(master.children, c => Assert.False(c.Rend!.IsEnabled));
    }
}
