/*
 * Checks three things: the clips synthesised by ShotSounds, the object tree that
 * BulletTemplate.Build makes, and what a shooter holds once armed. The sound tests compare raw
 * samples, so loudness, decay and repeatability are measured as numbers. The template and arming
 * tests build a ShotRig and look at its world, and the rig is disposed when the test ends.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>
/// Xunit runs the classes of one collection one after another. The shooting code keeps state in
/// statics, such as the trigger and the recoil, which parallel tests would change under each other.
/// </summary>
[Collection("Shooting statics")]
public class BulletTemplateTests
{
    /// <summary>
    /// Names are passed instead of clips so that the test can build the same sound twice through
    /// Make.
    /// </summary>
    public static TheoryData<string> Sounds => ["Shot0", "Shot1", "ShotSilenced0", "BoltCycle", "SteelPing", "Impact"];

    /// <summary>
    /// The last arm takes "Impact" and also any unknown string, so a name added to Sounds needs its
    /// own arm here or it would test Impact again.
    /// </summary>
    static AudioClip Make(string name) => name switch
    {
        "Shot0" => ShotSounds.Shot(0),
        "Shot1" => ShotSounds.Shot(1),
        "ShotSilenced0" => ShotSounds.ShotSilenced(0),
        "BoltCycle" => ShotSounds.BoltCycle(),
        "SteelPing" => ShotSounds.SteelPing(),
        _ => ShotSounds.Impact(),
    };

    static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    /// <summary>
    /// Root mean square, summed in double. The Math.Max makes an empty span give 0 instead of NaN
    /// from 0 / 0.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
            sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_synthesised_sound_is_audible_never_clips_dies_away_and_rebuilds_identically(string name)
    {
        var clip = Make(name);
        Assert.Equal(ShotSounds.Frequency, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.3f, 2f);
        float[] first = Samples(clip);
        float peak = first.Max(MathF.Abs);
        // Max ranks NaN below every number, so the peak alone would not show a NaN sample.
        Assert.All(first, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(peak, 0.85f, 0.9001f);
        // It ends quietly, without a click.
        Assert.True(MathF.Abs(first[^1]) < 0.01f);
        int tenth = first.Length / 10;
        Assert.True(Rms(first.AsSpan(0, tenth)) > 2f * Rms(first.AsSpan(first.Length - tenth)));

        // The samples must survive an unload and reload, and a second clip of the same name must
        // match exactly, so the synthesis has to be deterministic.
        Assert.True(clip.UnloadAudioData());
        Assert.True(clip.LoadAudioData());
        Assert.Equal(first, Samples(clip));
        Assert.Equal(first, Samples(Make(name)));
    }

    [Fact]
    public void Shot_variants_differ_and_the_silenced_shot_is_duller_than_the_normal_one()
    {
        Assert.NotEqual(Samples(ShotSounds.Shot(0)), Samples(ShotSounds.Shot(1)));
        // Sample-to-sample change measures brightness: the suppressed puff has less of it.
        static float Brightness(float[] s)
        {
            // Starts at 1 because each step needs a predecessor; dividing by the length lets clips
            // of different lengths be compared.
            double d = 0;
            for (int i = 1; i < s.Length; i++)
                d += Math.Abs(s[i] - s[i - 1]);
            return (float)(d / s.Length);
        }
        Assert.True(Brightness(Samples(ShotSounds.ShotSilenced(0))) < Brightness(Samples(ShotSounds.Shot(0))));
    }

    [Fact]
    public void The_bullet_template_holds_a_body_no_cast_can_meet_and_both_followers_switched_off_and_wired()
    {
        using var rig = new ShotRig();
        var root = BulletTemplate.Build(rig.World);
        var bullet = root.GetComponent<UniversalBullet>()!;
        Assert.Same(root.GetComponent<RigidBody>(), bullet.Rigid);
        Assert.True(bullet.Rigid!.IsKinematic);
        Assert.Empty(root.GetComponentsInChildren<Collider>(true));
        Assert.NotNull(bullet.trail1);
        Assert.NotNull(bullet.trail2);
        Assert.False(bullet.Explode!.PlayOnAwake);
        Assert.True(bullet.Explode.BurstCount > 0);

        Assert.False(bullet.CamFollower!.ActiveSelf);
        var lerper = bullet.CamFollower.GetComponent<CameraLerper>()!;
        Assert.NotNull(lerper.Interest);
        Assert.NotNull(lerper.CameraComponent);
        Assert.NotNull(lerper.ListenerComponent);
        Assert.NotNull(lerper.Bullet);
        Assert.NotNull(lerper.SuperSonic);
        Assert.NotNull(lerper.EnderInterest);
        Assert.False(lerper.Unstability!.IsEnabled);

        Assert.False(bullet.Tracer!.ActiveSelf);
        var tracer = bullet.Tracer.GetComponent<TracerEnder>()!;
        Assert.NotNull(tracer.Trail);
        Assert.NotNull(tracer.Bullet);
        Assert.Same(bullet.Tracer, tracer.ToDestroy);

        // Puts the bullet halfway along the cast from z = 0 to z = 10, then runs a frame before
        // casting through it.
        root.Transform.Position = new Vector3(0f, 0f, 5f);
        rig.World.Frame(ShotRig.Step);
        Assert.False(rig.World.Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 10f)));
    }

    [Fact]
    public void Arming_a_shooter_registers_the_template_and_gives_sounds_without_replacing_what_the_scene_gave()
    {
        using var rig = new ShotRig();
        Assert.True(rig.World.Templates.Has(BulletTemplate.TemplateName));
        Assert.Equal(3, rig.Shooter.ShootingClips.Length);
        Assert.Equal(2, rig.Shooter.ShootingClipsSilenced.Length);
        Assert.NotNull(rig.Shooter.ReloadClip);
        Assert.NotSame(rig.Shooter.ShootingSource, rig.Shooter.Reload);

        // A second shooter that already has a clip: arming must keep that clip, yet hand over the
        // very template instance the first shooter holds.
        var own = rig.World.CreateObject("Other").AddComponent<SimulateBullet>();
        var clip = ShotSounds.Impact();
        own.ShootingClips = [clip];
        BulletTemplate.Arm(own);
        Assert.Equal([clip], own.ShootingClips);
        Assert.Same(rig.Shooter.UniversalBullet_Template, own.UniversalBullet_Template);
    }
}
