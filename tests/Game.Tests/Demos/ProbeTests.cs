/*
 * Checks light probes: packing their coefficients into bytes and back, moving them, displaying
 * them, and baking and blending them. Scene builds a world of probes with known values, and the
 * tests compare what comes back with those. SavedProbes keeps a minimum and maximum per channel
 * and coefficient, so the error allowed after a round trip depends on that range.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scenes;
using Game.demos.Probes;

namespace Game.Tests.Demos;

public sealed class ProbeTests
{
    static World Scene(int n, out SphericalHarmonicsL2[] lit)
    {
        var world = new World();
        var probes = world.Rendering.LightProbes;
        probes.Place([.. Enumerable.Range(0, n).Select(i => new Vector3(i, 0f, 0f))]);
        // A fixed seed gives the same values in every run. They lie from −2 up to 2, so the ranges
        // differ between coefficients.
        var rng = new Random(5);
        lit = new SphericalHarmonicsL2[n];
        for (int i = 0; i < n; i++)
        {
            for (int c = 0; c < 3; c++)
                for (int k = 0; k < 9; k++)
                    lit[i][c, k] = k == 4 ? 0.75f : (float)(rng.NextDouble() * 4 - 2); // coefficient 4 is constant
            probes.SetBaked(i, lit[i]);
        }
        return world;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void A_capture_keeps_27_bytes_a_probe_and_restores_within_half_a_step(int n)
    {
        var world = Scene(n, out var lit);
        var saved = new SavedProbes();
        saved.SaveCurrentProbes(world);
        // Three channels of nine coefficients, one byte each.
        Assert.Equal(27 * n, saved.ProbesCompressed.Length);
        var back = saved.LoadCurrentProbes();
        Assert.Equal(n, back.Count);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(new Vector3(i, 0f, 0f), back[i].Position);
            for (int c = 0; c < 3; c++)
            {
                // Each channel has its own ranges, indexed by coefficient.
                var (min, max) = c switch { 0 => (saved.min_r, saved.max_r), 1 => (saved.min_g, saved.max_g), _ => (saved.min_b, saved.max_b) };
                for (int k = 0; k < 9; k++)
                {
                    float err = Math.Abs(back[i].Values[c, k] - lit[i][c, k]);
                    // One step is the range divided by 255, so rounding to the nearest is off by
                    // at most the range divided by 510: about 0.0078 for a range of 4. The added
                    // 1e-5 allows for float rounding.
                    Assert.True(err <= (max[k] - min[k]) / 510f + 1e-5f, $"probe {i} ({c}, {k}) off by {err}");
                }
                // Minimum and maximum are equal here, so the stored byte adds nothing to the
                // minimum.
                Assert.Equal(0.75f, back[i].Values[c, 4]);   // a constant restores exactly
            }
        }
        // Without probes nothing lowers the minimum from its starting value.
        if (n == 0)
            Assert.Equal(float.MaxValue, saved.min_g[3]);
    }

    [Theory]
    [InlineData(1f, 0)]        // the minimum
    [InlineData(3f, 255)]      // the maximum
    [InlineData(1.0098039f, 1)] // just over half a step
    [InlineData(-5f, 0)]       // below the range: clamped
    public void Values_quantise_to_their_place_in_the_range(float value, int expected)
    {
        // The place is (value − 1) / 2 × 255, rounded: 1.0098039 gives 1.25 steps and so 1, while
        // −5 would be negative and is held at 0.
        Assert.Equal((byte)expected, SavedProbes.QuantizeToByte([value], 1f, 3f)[0]);
    }

    [Fact]
    public void Halves_go_to_the_even_step_and_an_empty_range_gives_zero()
    {
        // 2.5 and 3.5 steps over a range of 255.
        Assert.Equal([2, 4], SavedProbes.QuantizeToByte([2.5f, 3.5f], 0f, 255f));
        // Here the maximum equals the minimum, so dividing by the range would be 0 / 0; the result
        // must be 0 instead.
        Assert.Equal([0, 0], SavedProbes.QuantizeToByte([4f, 4f], 4f, 4f));
        // Byte 255 must return the maximum itself: 1 + 255 / 255 × 2 = 3.
        Assert.Equal(3f, SavedProbes.DequantizeFromByte([255], 1f, 3f)[0]);
    }

    [Fact]
    public void The_display_shows_each_channel_every_frame_without_allocating_and_hands_its_group_to_the_reload()
    {
        var world = Scene(3, out var lit);
        var group = world.CreateObject("group").AddComponent<LightProbeGroup>();
        group.Transform.Position = new Vector3(0f, 2f, 0f);
        // These positions are relative to the group, which stands at y = 2, so its probes are 2
        // above those of the scene.
        group.ProbePositions = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];
        Material[] mats = [new("SH"), new("SH"), new("SH")];
        var o = world.CreateObject("sphere");
        o.Transform.Position = new Vector3(1f, 0f, 0f);
        var display = o.AddComponent(new SHVisRand { MatR = mats[0], MatG = mats[1], MatB = mats[2], GroupProbe = group });
        for (int i = 0; i < 3; i++)
            world.Frame(1f / 60f);
        // The sphere stands exactly on probe 1, so blending must return that probe's own values.
        // Coefficient 6 is band 2, order 0, by l(l + 1) + m.
        for (int c = 0; c < 3; c++)
            Assert.Equal(lit[1][c, 6], mats[c].GetFloat("_Y2_0"));
        Assert.Equal(lit[1][0, 0], display._Y0);
        // The three frames above have already run Update, so first-time allocations are over.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            display.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The stored positions are where the group's probes stand.
        var saved = new SavedProbes { Positions = group.WorldPositions() };
        display.SavedProbesRef = saved;
        display.LoadProbes();
        // Probe 2 was at (2, 0, 0); its new height comes from the group's position.
        Assert.Equal(new Vector3(2f, 2f, 0f), world.Rendering.LightProbes.Positions[2]);
    }

    [Fact]
    public void Reloading_moves_positions_only_and_refuses_duplicates()
    {
        var world = Scene(3, out var lit);
        var saved = new SavedProbes();
        saved.SaveCurrentProbes(world);
        saved.Positions = [new(0, 1, 0), new(1, 1, 0), new(2, 1, 0)];
        Assert.True(saved.ReloadProbes(world));
        Assert.Equal(new Vector3(1, 1, 0), world.Rendering.LightProbes.Positions[1]);
        // The lighting stays with its index: probe 1 has moved but keeps its values.
        Assert.Equal(lit[1], world.Rendering.LightProbes.BakedProbes[1]);

        using var log = Log.Capture();
        saved.Positions = [new(0, 1, 0), new(0, 1, 0), new(2, 1, 0)];
        Assert.False(saved.ReloadProbes(world));
        Assert.True(log.Contains("Two probes", LogLevel.Error));
        // A refused reload changes nothing, so the position from the last accepted one remains.
        Assert.Equal(new Vector3(1, 1, 0), world.Rendering.LightProbes.Positions[1]);
    }

    [Fact]
    public void Baking_takes_the_ambient_and_the_sun_and_a_point_blends_the_nearest_probes_most()
    {
        var world = new World();
        world.Rendering.Settings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        var sun = new GameObject(world, "Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(90f, 0f, 0f);   // shining straight down
        var probes = world.Rendering.LightProbes;
        probes.Place([Vector3.Zero, new Vector3(10f, 0f, 0f)]);
        probes.Bake(world.Rendering.Settings, sun);
        // Ambient light of 0.5 from all directions gives 0.5 × 4π × 0.282095 ≈ 1.772, and the sun
        // adds 0.282095 × π ≈ 0.886, about 2.659 in all.
        var sh = probes.BakedProbes[0];
        // The sun of intensity 1 counts π times, as the window lights a surface by intensity × cosine.
        Assert.Equal(0.5f * 3.5449077f + 0.282095f * MathF.PI, sh[0, 0], 4);
        Assert.Equal(0.488603f * MathF.PI, sh[1, 1], 4);        // band 1, order −1 follows y: light from above

        var dark = default(SphericalHarmonicsL2);
        probes.SetBaked(1, dark);
        probes.GetInterpolatedProbe(new Vector3(2f, 0f, 0f), null, out var near);
        // The point is a fifth of the way to the dark probe, so the lit one must weigh at least
        // 0.8, its share in a linear blend.
        Assert.InRange(near[0, 0], 0.8f * sh[0, 0], sh[0, 0]);

        // A renderer anchored at the dark probe samples there wherever it is.
        var ball = world.CreatePrimitive(PrimitiveType.Sphere, "Ball");
        var anchor = new GameObject(world, "Anchor");
        anchor.Transform.Position = new Vector3(10f, 0f, 0f);
        anchor.AddComponent(new AnchorOverrideProbe { Renderers = [ball] });
        var renderer = ball.GetComponent<MeshRenderer>()!;
        Assert.Same(anchor.Transform, renderer.ProbeAnchor);
        // The component has handed its transform to the renderer by now; the anchor works although
        // its object is inactive.
        Assert.False(anchor.ActiveSelf);
        // The point passed in is where the lit probe stands, so a dark result shows that the
        // renderer's anchor takes precedence over it.
        probes.GetInterpolatedProbe(Vector3.Zero, renderer, out var anchored);
        Assert.Equal(dark, anchored);
    }
}
