using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Game.Ballistics;
using Game.content;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class RangeSceneTests : IDisposable
{
    readonly ShootingFixture fx = new(withGameObjectTemplate: false);
    readonly float zoomBefore = Ballistic_ZoomControl.Value;

    public void Dispose()
    {
        Ballistic_ZoomControl.Value = zoomBefore;
        Ballistic_ShootButton.IsPressed = false;
        fx.Dispose();
    }

    /// <summary>The shown screen named <paramref name="name"/>, if any.</summary>
    Engine.Scenes.GameObject? Live(string name) => fx.World.FindAll<Engine.UI.Canvas>(true)
        .Select(c => c.GameObject).FirstOrDefault(o => o.Name == name && !o.IsDestroyed && o.ActiveSelf);

    void LoadRange()
    {
        GameContent.RegisterAll(fx.World);
        fx.World.Scenes.LoadNow(RangeScene.Name);
        fx.World.Frame(1f / 30f);
    }

    /// <summary>Loads the range and plays the round's way in as the player does: a mode, then the first rifle and cartridge.</summary>
    void Load(GameType mode = GameType.Raw)
    {
        LoadRange();
        var selection = fx.World.FindAll<GameModeButton>().Single(b => b.GameType == mode);
        selection.Choose();
        fx.World.Frame(1f / 30f);
        var loadout = fx.World.FindAll<Game.frontend.Inventory>().Single(s => s.GameObject.ActiveSelf);
        loadout.SelectWeapon(loadout.WeaponInstances[0]);
        loadout.SelectAmmo(loadout.AmmoInstances[0]);
        loadout.SelectWeaponAndAmmo();
        for (int i = 0; i < 3; i++)
            fx.World.Frame(1f / 30f);
    }

    [Fact]
    public void The_range_opens_the_mode_choice_and_no_round_runs_until_the_loadout_starts_one()
    {
        LoadRange();
        Assert.NotNull(Live(RoundScreens.GameSelectionName));
        Assert.Null(Live(GameplayCanvases.TemplateName));
        Assert.Empty(fx.World.FindAll<Game.frontend.Inventory>());
        // The scope takes its look bounds from the range's chooser.
        var scope = fx.World.FindFirst<SingularScopeScript>()!;
        Assert.Equal(12f, scope.X_Look_Max);
        Assert.Equal(35f, scope.Y_Look_Max);
        // Nothing can fire while the choice is open: the fire button comes with the gameplay screens.
        Assert.Empty(fx.World.FindAll<Ballistic_ShootButton>(true));

        fx.World.FindAll<GameModeButton>().Single(b => b.GameType == GameType.Helped).Choose();
        fx.World.Frame(1f / 30f);
        Assert.Null(Live(RoundScreens.GameSelectionName));
        var loadout = fx.World.FindAll<Game.frontend.Inventory>().Single(s => s.GameObject.ActiveSelf);
        Assert.False(loadout.OpenedAsInventory);
        Assert.NotEmpty(loadout.WeaponInstances);
        Assert.NotEmpty(loadout.AmmoInstances);
        Assert.Null(Live(GameplayCanvases.TemplateName));

        loadout.SelectWeapon(loadout.WeaponInstances[0]);
        loadout.SelectAmmo(loadout.AmmoInstances[1]);
        loadout.SelectWeaponAndAmmo();
        fx.World.Frame(1f / 30f);
        Assert.False(loadout.GameObject.ActiveSelf);
        Assert.NotNull(Live(GameplayCanvases.TemplateName));
        var game = GameModeAndGear.Instance!;
        Assert.IsType<AssistedGameMode>(game.Logic);
        Assert.Same(loadout.AmmoInstances[1].Definition, game.current_Ammo);
    }

    // The range offers the bench and a firing point nearer the far targets beside the mode choice; a
    // position's button moves the shooter there and opens the loadout, whose Back brings the choice
    // back for the mode; the round then shoots from the chosen point.
    [Fact]
    public void The_range_offers_two_shooting_positions_and_the_shooter_moves_between_them()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            PlayBetweenPositions();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    void PlayBetweenPositions()
    {
        LoadRange();
        var choice = Live(RoundScreens.GameSelectionName)!;
        var buttons = choice.GetComponentsInChildren<PositionButton>(true);
        Assert.Equal(["Distance: 1,100.00", "Distance: 500.00"], buttons.Select(b => b.Label!.Value));
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveInHierarchy));
        var rig = fx.World.FindFirst<SingularScopeScript>()!;
        var eye = fx.World.FindFirst<SimulateBullet>()!.ShootingCamera!;
        Assert.Equal(RangeScene.BenchEye, eye.Position);

        fx.World.UI.SendClick(buttons[1].GameObject);
        fx.World.Frame(1f / 30f);
        Assert.Equal(RangeScene.ForwardEye, eye.Position);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, rig.Transform.Rotation).Z, 5);
        Assert.Equal((12f, 35f), (rig.X_Look_Max, rig.Y_Look_Max));
        Assert.Null(Live(RoundScreens.GameSelectionName));
        var loadout = fx.World.FindAll<Game.frontend.Inventory>().Single(i => i.GameObject.ActiveSelf);
        Assert.False(loadout.OpenedAsInventory);

        // Back to the choice, which keeps its positions; a mode then starts the round from where the shooter stands.
        fx.World.UI.SendClick(loadout.GameObject.GetComponentsInChildren<Engine.UI.Button>(true).Single(b => b.Name == "Back").GameObject);
        fx.World.Frame(1f / 30f);
        Assert.Same(choice, Live(RoundScreens.GameSelectionName));
        fx.World.FindAll<GameModeButton>().Single(b => b.GameType == GameType.Helped && b.GameObject.ActiveInHierarchy).Choose();
        fx.World.Frame(1f / 30f);
        loadout = fx.World.FindAll<Game.frontend.Inventory>().Single(i => i.GameObject.ActiveSelf);
        loadout.SelectWeapon(loadout.WeaponInstances[0]);
        loadout.SelectAmmo(loadout.AmmoInstances[0]);
        loadout.SelectWeaponAndAmmo();
        fx.World.Frame(1f / 30f);
        Assert.IsType<AssistedGameMode>(GameModeAndGear.Instance!.Logic);
        Assert.Equal(RangeScene.ForwardEye, eye.Position);
        // The forward bench is a prop like any other to a shot from the bench 600 m behind it.
        Assert.NotEqual("InvalidShoot", fx.World.Find("Forward Firing Point Bench")!.Tag);

        // And back to the bench.
        fx.World.FindFirst<GameStarter>()!.SetStartPosition(0, null);
        Assert.Equal(RangeScene.BenchEye, eye.Position);
    }

    // The fire button is 230 reference pixels across at the default control size of 1.2 and scales
    // with the stored one; the zoom bar beside it keeps its 90.
    [Theory]
    [InlineData(null, 230f)]
    [InlineData(0.6f, 115f)]
    [InlineData(1.8f, 345f)]
    public void The_fire_button_follows_the_stored_control_size(float? stored, float side)
    {
        if (stored is { } v)
            fx.World.Settings.SetFloat("ControlScale", v);
        Load();
        var fireButton = fx.World.FindFirst<Ballistic_ShootButton>(includeInactive: true)!.GameObject;
        var fire = fireButton.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        var zoom = fx.World.FindFirst<Ballistic_ZoomControl>(includeInactive: true)!.Transform.Parent!.GameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        Assert.Equal(side / 90f, fire.Width / zoom.Width, 2);
        Assert.Equal(fire.Width, fire.Height, 2);
    }

    // The range's screen effects follow the quality level, the motion blur waits for a flight, and the
    // main camera takes the stored anti-aliasing: automatic at level 4 is the temporal filter.
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, true, true)]
    public void The_range_switches_its_screen_effects_and_anti_aliasing_by_quality(int level, bool bloom, bool chromatic)
    {
        fx.World.Rendering.Pipeline.SetQualityLevel(level);
        LoadRange();
        var profile = fx.World.FindFirst<PostProcessVolume>()!.Profile!;
        Assert.True(profile.TryGet<Engine.Rendering.Bloom>(out var b));
        Assert.Equal(bloom, b.Active);
        Assert.True(profile.TryGet<ChromaticAberration>(out var ca));
        Assert.Equal(chromatic, ca.Active);
        // The lens flare goes with chromatic aberration (from level 4).
        Assert.True(profile.TryGet<ScreenSpaceLensFlare>(out var flare));
        Assert.Equal(chromatic, flare.Active);
        Assert.True(profile.TryGet<MotionBlur>(out var mb));
        Assert.False(mb.Active);
        var cam = fx.World.Rendering.MainCamera!;
        Assert.NotNull(cam.GetComponent<Game.frontend.SetAntialising>());
        Assert.Equal(AntialiasingMode.Temporal, cam.Antialiasing);
        Assert.False(cam.AllowMsaa);
        Assert.Equal(level == 4 ? 8 : 4, fx.World.Rendering.Pipeline.MultisampleCount);
    }

    [Theory]
    [InlineData(0, LightRenderMode.ForceVertex)]
    [InlineData(1, LightRenderMode.Auto)]
    public void At_the_lowest_level_the_range_sun_lights_per_vertex_and_stays_on(int level, LightRenderMode mode)
    {
        fx.World.Rendering.Pipeline.SetQualityLevel(level);
        LoadRange();
        var sun = fx.World.Rendering.Sun!;
        Assert.Equal(mode, sun.RenderMode);
        Assert.True(sun.IsActiveAndEnabled);
    }

    [Fact]
    public void The_range_starts_a_round_in_the_scope_view_with_the_starter_rifle()
    {
        Load();
        Assert.Equal(0.06f, fx.World.Time.FixedDeltaTime);
        var game = GameModeAndGear.Instance!;
        Assert.Equal("Starter Rifle", game.current_Gun.Name);
        Assert.NotNull(game.current_Scope);
        Assert.True(GameModeAndGear.ScopeMode);
        Assert.Equal(24f, game.Logic.Bullets);
        Assert.NotNull(fx.World.Find(GameplayCanvases.TemplateName));

        var scope = fx.World.FindFirst<SingularScopeScript>()!;
        Assert.NotNull(scope.BaseReticle2);
        Assert.True(scope.Hole!.ActiveSelf);
        var cam = fx.World.Rendering.MainCamera!;
        Assert.Same(scope.LookCamera, cam);
        var s = game.current_Gun.Scope;
        float z = s.MinZoom + Ballistic_ZoomControl.Value * (s.MaxZoom - s.MinZoom);
        Assert.Equal(40f / z, cam.FieldOfView, 3);
    }

    // The bullet camera flies from the muzzle, past the reticle's parts 40 m ahead of the scope and
    // through the scope's tube: it draws neither, nor the clouds' shadow copy, but all of the range.
    [Fact]
    public void The_bullet_camera_draws_the_range_without_the_reticle_or_the_scope_tube()
    {
        Load();
        var shooter = fx.World.FindFirst<SimulateBullet>()!;
        var bullet = shooter.UniversalBullet_Template!.Instantiate(fx.World).GetComponent<UniversalBullet>()!;
        var follower = bullet.CamFollower!.GetComponentInChildren<Camera>(true)!;
        static bool Draws(Camera c, Renderer r) => (c.CullingMask & (1 << r.Layer)) != 0;

        var reticle = fx.World.FindFirst<ReticleCreatorTestv2>(true)!;
        var reticleParts = reticle.GameObject.GetComponentsInChildren<Renderer>(true);
        Assert.NotEmpty(reticleParts);
        Assert.All(reticleParts, r => Assert.False(Draws(follower, r), r.Name));
        var tube = fx.World.Find("Scope Ring")!.GetComponent<Renderer>()!;
        Assert.False(Draws(follower, tube));
        Assert.False(Draws(follower, fx.World.Find("Cloud Shadow Layer")!.GetComponent<Renderer>()!));

        var main = fx.World.Rendering.MainCamera!;
        var world = fx.World.FindAll<Renderer>(true).Where(r => Draws(main, r) && r != tube).ToList();
        Assert.Contains(world, r => r.Transform.Position.Z > 1000f);
        Assert.All(world, r => Assert.True(Draws(follower, r), r.Name));
    }

    // The tube's black is the whole square round the opening but the opening itself: every point
    // outside the opening's polygon is under exactly one triangle (no gap shows the scene, no overlap),
    // none inside it, and the triangles along the rim stay small, since a software renderer tests the
    // edges of a triangle in every screen tile its box touches.
    [Fact]
    public void The_scope_tube_covers_everything_outside_the_opening_once_in_compact_pieces()
    {
        LoadRange();
        var mesh = fx.World.Find("Scope Ring")!.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        var tris = mesh.GetTriangles(0);
        float inner = 0.96f * MathF.PI / 360f, outer = inner * 8f;
        // The opening is the 128-gon through the rim strip's inner vertices.
        var opening = Enumerable.Range(0, 128).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 128), MathF.Sin(i * MathF.Tau / 128)) * inner).ToArray();
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        bool InOpening(Vector2 p)
        {
            for (int i = 0; i < opening.Length; i++)
                if (Cross(opening[i], opening[(i + 1) % opening.Length], p) < 0f)
                    return false;
            return true;
        }
        int Covering(Vector2 p)
        {
            int n = 0;
            for (int t = 0; t < tris.Length; t += 3)
            {
                Vector2 a = new(v[tris[t]].X, v[tris[t]].Y), b = new(v[tris[t + 1]].X, v[tris[t + 1]].Y), c = new(v[tris[t + 2]].X, v[tris[t + 2]].Y);
                float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
                if ((d1 > 0f && d2 > 0f && d3 > 0f) || (d1 < 0f && d2 < 0f && d3 < 0f))
                    n++;
            }
            return n;
        }
        var rng = new Random(7);
        for (int k = 0; k < 4000; k++)
        {
            // Most samples near the rim, where the pieces meet; the rest anywhere in the square.
            var p = k % 4 == 0
                ? new Vector2((float)(rng.NextDouble() * 2 - 1) * outer, (float)(rng.NextDouble() * 2 - 1) * outer)
                : new Vector2(MathF.Cos(k * 2.39996f), MathF.Sin(k * 2.39996f)) * inner * (0.9f + 0.6f * (float)rng.NextDouble());
            Assert.True((InOpening(p) ? 0 : 1) == Covering(p), $"{p.X / inner:F4}, {p.Y / inner:F4} (in opening radii)");
        }
        // A triangle with a corner on the rim reaches no further out than a band round it: no sliver
        // runs from the rim to the black's corners.
        float rim = inner * 1.035f;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var radii = new[] { v[tris[t]], v[tris[t + 1]], v[tris[t + 2]] }.Select(c => new Vector2(c.X, c.Y).Length()).ToArray();
            if (radii.Min() > rim * 1.001f)
                continue;
            Assert.True(radii.Max() < rim * 1.15f, $"triangle {t / 3} reaches {radii.Max() / rim:F3} rim radii out");
        }
    }

    // The field is drawn as blocks of its own cells, so a camera's view leaves most of them out: the
    // blocks' triangles are the plane's, the same corners with the same texture coordinates, none
    // missing and none twice, and the plane itself is not drawn as well.
    [Fact]
    public void The_fields_blocks_draw_the_planes_own_triangles_once()
    {
        LoadRange();
        var ground = fx.World.Find("Ground")!;
        var plane = ground.GetComponent<MeshRenderer>()!;
        Assert.False(plane.IsEnabled);
        static IEnumerable<string> Triangles(Mesh m)
        {
            var v = m.Vertices;
            var uv = m.Uv;
            var t = m.GetTriangles(0);
            for (int i = 0; i < t.Length; i += 3)
                yield return string.Join(";", Enumerable.Range(0, 3).Select(k => $"{v[t[i + k]]}{uv[t[i + k]]}"));
        }
        var expected = Triangles(ground.GetComponent<MeshFilter>()!.SharedMesh!).OrderBy(x => x, StringComparer.Ordinal).ToList();
        var blocks = ground.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()).Where(r => r is not null).ToList();
        Assert.True(blocks.Count > 1);
        Assert.All(blocks, r => Assert.Same(plane.SharedMaterial, r!.SharedMaterial));
        var drawn = blocks.SelectMany(r => Triangles(r!.GetComponent<MeshFilter>()!.SharedMesh!)).OrderBy(x => x, StringComparer.Ordinal).ToList();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Targets_stand_from_100_to_1500_metres_and_register_as_objectives()
    {
        Load();
        // The lane's targets register as objectives; the mission compound's dummies and crates do not.
        var targets = fx.World.FindAll<TargetRewardScript>().Where(t => t.GetComponent<RegisterObjective>() is not null).ToList();
        Assert.True(targets.Count >= RangeTargets.Layout.Length);
        var kinds = targets.Select(t => t.type).Distinct().Count();
        Assert.True(kinds >= 4, $"{kinds} kinds");
        float near = targets.Min(t => t.Transform.Position.Z), far = targets.Max(t => t.Transform.Position.Z);
        Assert.Equal(100f, near, 0);
        Assert.Equal(1500f, far, 0);
        // The standing targets are objectives; the parts of the moving vehicles are not.
        Assert.Equal(targets.Count(t => t.ForwardHitTo is null && t.ForwardHitToSeg is null), GameModeAndGear.Instance!.RegisteredObjectives.Count);
        Assert.All(targets, t => Assert.NotNull(t.Collider));
    }

    [Fact]
    public void The_silhouettes_rail_runs_outside_the_compound_and_crosses_no_line_of_sight_to_a_target()
    {
        Load();
        static Bounds Box(Engine.Scenes.GameObject o)
        {
            var (min, max) = o.GetComponent<Collider>()!.Bounds;
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
        var rail = Box(fx.World.Find("Rail")!);
        var yard = new Bounds();
        var o = MissionCompound.Origin;
        yard.SetMinMax(new Vector3(o.X - MissionCompound.HalfSize.X - 1f, -1f, o.Z - MissionCompound.HalfSize.Y - 1f),
            new Vector3(o.X + MissionCompound.HalfSize.X + 1f, 5f, o.Z + MissionCompound.HalfSize.Y + 1f));
        Assert.False(rail.Intersects(yard), $"the rail {rail.Min}..{rail.Max} runs into the compound");
        var walls = fx.World.FindAll<Collider>().Where(c => c.GameObject.Name.StartsWith("Wall ")).ToList();
        Assert.NotEmpty(walls);
        Assert.All(walls, w => Assert.False(rail.Intersects(Box(w.GameObject)), w.GameObject.Name));

        // The silhouette shuttles between the rail's ends, never in front of a standing target.
        var start = fx.World.Find("Rail Start")!.Transform.Position;
        var end = fx.World.Find("Rail End")!.Transform.Position;
        float halfWidth = fx.World.Find("Moving Silhouette")!.Transform.LossyScale.X * 0.5f;
        foreach (var p in RangeTargets.Layout.Where(p => p.Distance > start.Z))
        {
            float across = p.X * start.Z / p.Distance;
            Assert.False(across > start.X - halfWidth - 0.5f && across < end.X + halfWidth + 0.5f, $"the silhouette hides the {p.Distance} m target");
        }
    }

    [Fact]
    public void The_hanging_gong_swings_in_the_wind_and_stays_on_its_hinge()
    {
        Load();
        Ballistics_Info.Wind = new Vector3(0f, 0f, 8f);
        var gong = fx.World.Find("Gong")!;
        var start = gong.Transform.Position;
        float most = 0f;
        for (int i = 0; i < 150; i++)
        {
            fx.World.Frame(0.06f);
            float d = Vector3.Distance(start, gong.Transform.Position);
            Assert.True(d < 0.7f, $"the gong left its hinge ({d} m)");
            most = MathF.Max(most, d);
        }
        Assert.True(most > 0.005f, "the wind swings the gong");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-12f, 35f)]
    [InlineData(12f, -35f)]
    [InlineData(-12f, 0f)]
    public void Every_direction_the_scope_allows_meets_the_scene(float pitch, float yaw)
    {
        Load();
        var physics = fx.World.Physics;
        var rig = fx.World.FindFirst<SimulateBullet>()!;
        var from = rig.ShootingCamera!.Position;
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(pitch, yaw, 0f));
        // A straight line stands in for the arc here: a line that goes up still comes down on the
        // ground, so only level and downward lines are checked for a first contact.
        if (pitch >= 0f)
            Assert.True(physics.Raycast(from, dir, out _, 50000f));
        else
        {
            // Upward: the bullet falls back; the ground spans 20 km either way.
            Assert.True(physics.Raycast(from + dir * 3000f + new Vector3(0f, 2000f, 0f), -Vector3.UnitY, out var hit, 5000f));
            Assert.NotNull(hit.Collider);
        }
    }

    [Theory]
    [InlineData(1280, 720, 0.6f)]
    [InlineData(1280, 720, 1.2f)]
    [InlineData(1280, 720, 1.8f)]
    [InlineData(1920, 1080, 1.8f)]
    public void The_fire_button_stays_whole_on_the_screen_at_every_control_size(int width, int height, float controlSize)
    {
        fx.World.Screen.Width = width;
        fx.World.Screen.Height = height;
        fx.World.Settings.SetFloat("ControlScale", controlSize);
        Load();
        var fire = fx.World.FindFirst<Ballistic_ShootButton>()!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        float unit = height / 1080f;
        Assert.Equal(230f / 1.2f * controlSize * unit, fire.Width, 1);
        Assert.True(fire.XMin >= 0 && fire.YMin >= 0 && fire.XMax <= width && fire.YMax <= height, $"FIRE {fire} leaves the {width} x {height} window");
        // Its corner keeps its place in from the window's corner, where the default size puts it.
        Assert.Equal(width - 75f * unit, fire.XMax, 1);
        Assert.Equal(55f * unit, fire.YMin, 1);
    }

    [Fact]
    public void The_ballistic_table_takes_the_wheel_and_space_that_the_scope_takes_once_it_is_closed()
    {
        Load();
        var w = fx.World;
        var centre = new Vector2(w.Screen.Width * 0.5f, w.Screen.Height * 0.5f);
        void Wheel()
        {
            w.Input.FeedMouse(centre);
            w.Input.FeedScroll(new Vector2(0f, 1f));
            w.Frame(1f / 30f);
        }
        void Space()
        {
            w.Input.FeedKeyDown(Engine.Input.Key.Space);
            w.Frame(1f / 30f);
            w.Input.FeedKeyUp(Engine.Input.Key.Space);
            w.Frame(1f / 30f);
        }
        w.UI.SendClick(w.Find("Ballistic Table Button")!);
        w.Frame(1f / 30f);
        Assert.NotNull(Live(RangeSetup_RealisticV1.TemplateName));
        float zoom = Ballistic_ZoomControl.Value;
        Wheel();
        Space();
        Assert.Equal(zoom, Ballistic_ZoomControl.Value);
        Assert.Equal(24f, GameModeAndGear.Instance!.Logic.Bullets);
        Assert.False(w.FindFirst<SimulateBullet>()!.shootingflag);

        Back();
        Assert.Null(Live(RangeSetup_RealisticV1.TemplateName));
        Wheel();
        Assert.True(Ballistic_ZoomControl.Value > zoom, "the wheel does not zoom the scope once the table is closed");
    }

    void Back()
    {
        fx.World.Input.FeedKeyDown(Engine.Input.Key.Escape);
        fx.World.Frame(1f / 30f);
        fx.World.Input.FeedKeyUp(Engine.Input.Key.Escape);
        fx.World.Frame(1f / 30f);
    }

    [Theory]
    [InlineData("Calculator Button", "RangeSetup")]
    [InlineData("Range Calculator Button", "DistanceCalculator")]
    public void The_back_key_closes_a_tool_over_the_round_without_pausing_it(string button, string screen)
    {
        Load();
        fx.World.UI.SendClick(fx.World.Find(button)!);
        fx.World.Frame(1f / 30f);
        Assert.NotNull(Live(screen));
        Back();
        Assert.Null(Live(screen));
        Assert.Null(Live("GamePauseMenu"));
        Assert.Equal(1f, fx.World.Time.TimeScale);
        // With nothing over the gameplay screen, the back key pauses.
        Back();
        Assert.NotNull(Live("GamePauseMenu"));
    }

    [Fact]
    public void A_shots_tracer_and_trails_start_downrange_never_at_the_shooters_eye()
    {
        Load();
        Ballistic_ShootButton.IsPressed = true;
        fx.World.Frame(1f / 60f);
        Ballistic_ShootButton.IsPressed = false;
        var eye = fx.World.Rendering.MainCamera!.Transform.Position;
        var tracer = fx.World.FindAll<TrailRenderer>().Single(t => t.GameObject.Name == "TracerTrail");
        int most = 0;
        for (int f = 0; f < 30; f++)
        {
            fx.World.Frame(1f / 60f);
            foreach (var trail in fx.World.FindAll<TrailRenderer>())
            {
                for (int i = 0; i < trail.PositionCount; i++)
                    Assert.True(Vector3.Distance(trail.GetPosition(i), eye) > 5f, $"frame {f}: {trail.GameObject.Name} has a point {Vector3.Distance(trail.GetPosition(i), eye):0.00} m from the eye");
            }
            most = Math.Max(most, tracer.PositionCount);
        }
        Assert.True(most >= 3, $"the tracer drew {most} points");
    }

    [Fact]
    public void A_held_fire_button_fires_a_shot_that_lands_downrange()
    {
        Load();
        var game = GameModeAndGear.Instance!;
        Ballistic_ShootButton.IsPressed = true;
        fx.World.Frame(1f / 30f);
        Ballistic_ShootButton.IsPressed = false;
        var shooter = fx.World.FindFirst<SimulateBullet>()!;
        Assert.True(shooter.shootingflag);
        for (int i = 0; i < 200 && game.Logic.Bullets == 24f; i++)
            fx.World.Frame(0.06f);
        Assert.Equal(23f, game.Logic.Bullets);
        var marker = Assert.Single(GameModeAndGear.GetMarkers());
        Assert.True(marker.Z > 90f, $"the bullet landed at {marker}");
    }

    [Fact]
    public void A_spent_magazine_opens_the_end_screen_over_the_range_and_replay_puts_the_round_back()
    {
        Load();
        var game = GameModeAndGear.Instance!;
        var logic = game.Logic;
        var plate = fx.World.FindAll<TargetRewardScript>()[0];
        plate.hits = 3;
        logic.AddReward(12f, 1f);
        for (int i = 0; i < 24; i++)
            logic.RemoveBullet();
        fx.World.Frame(1f / 30f);
        var end = Live(RoundScreens.EndOfRoundName);
        Assert.NotNull(end);
        Assert.NotNull(Live(GameplayCanvases.TemplateName));
        // No shot can be fired behind the end screen into the banked round.
        var fire = fx.World.FindFirst<Ballistic_ShootButton>(true)!;
        Assert.False(fire.IsActiveAndEnabled);
        SimulateBullet.SetShooterViewsActive(fx.World, true); // as the bullet camera does when its flight ends
        fx.World.Frame(1f / 30f);
        Assert.False(fire.IsActiveAndEnabled);
        Assert.True(fx.World.FindFirst<BulletsLeft>()!.IsActiveAndEnabled, "the counters stay in view");

        fx.Now = fx.Now.AddMilliseconds(331);
        end!.GetComponentInChildren<CanvasReplay>()!.Replay();
        fx.World.Frame(1f / 30f);
        Assert.Null(Live(RoundScreens.EndOfRoundName));
        Assert.NotNull(Live(GameplayCanvases.TemplateName));
        Assert.Same(logic, game.Logic);
        Assert.Equal(24f, logic.Bullets);
        Assert.Equal(0f, logic.CurrentRewardedMoney);
        Assert.Equal(0, plate.hits);
        Assert.True(fire.IsActiveAndEnabled);
        Assert.Equal(GameModeAndGear.RandomWind(0, fx.Now.Millisecond), Ballistics_Info.Wind);
    }
}
