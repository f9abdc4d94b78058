/*
 * Checks the aim and view state that SingularScopeScript and SimulateBullet expose through static
 * members: look movement, recoil and the shooter's screens. Each case gets its own
 * ShootingFixture, which resets those statics when it is made and disposed, and calls the methods
 * directly without running a frame. The values live outside the world, so these cases must not run
 * beside others that use them.
 */
using System.Numerics;
using Engine.Rendering;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class SharedAimTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    void MainCamera(float fov)
    {
        var o = fx.World.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.AddComponent<Camera>().FieldOfView = fov;
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(6f, 0.1f)]
    public void Look_input_follows_the_zoom(float fov, float scale)
    {
        MainCamera(fov);

        SingularScopeScript.InputWithoutDelta(1f, 2f);
        // The scale matches the field of view over 60: 6 / 60 = 0.1, so the same input turns a
        // zoomed view a tenth as far.
        Assert.Equal(1f * scale, SingularScopeScript.XMove, 5);
        Assert.Equal(2f * scale, SingularScopeScript.YMove, 5);

        // Cleared because InputWithDelta adds to the moves: 1 × 0.0167 × 30 = 0.5 here, and the
        // longer frame below adds 1.0 to make 1.5.
        SingularScopeScript.XMove = SingularScopeScript.YMove = 0f;
        SingularScopeScript.InputWithDelta(1f, 2f, 0.016666668f);
        Assert.Equal(0.5f * scale, SingularScopeScript.XMove, 5);
        Assert.Equal(1f * scale, SingularScopeScript.YMove, 5);

        // A frame twice as long moves twice as far.
        SingularScopeScript.InputWithDelta(1f, 2f, 0.033333335f);
        Assert.Equal(1.5f * scale, SingularScopeScript.XMove, 5);
    }

    [Fact]
    public void Recoil_moves_pitch_and_yaw_and_ignores_z()
    {
        SingularScopeScript.CamLook = new Vector2(1f, 1f);
        SingularScopeScript.ApplyRecoil(new Vector3(0.1f, -0.2f, 5f));
        Assert.Equal(new Vector2(1.1f, 0.8f), SingularScopeScript.CamLook);
    }

    [Fact]
    public void Views_are_switched_on_the_first_shooter_and_a_scene_without_one_is_left_alone()
    {
        // With no SimulateBullet in the world the call reports false instead of throwing.
        Assert.False(SimulateBullet.SetShooterViewsActive(fx.World, true));

        var shooter = fx.World.CreateObject("shooter").AddComponent<SimulateBullet>();
        shooter.Scope = fx.World.CreateObject("scope");
        shooter.Buttons = fx.World.CreateObject("buttons");
        // The controls are not set in this scene: they are skipped.
        shooter.SetViewsActive(false);
        Assert.False(shooter.Scope.ActiveSelf);

        Assert.True(SimulateBullet.SetShooterViewsActive(fx.World, true));
        Assert.True(shooter.Scope.ActiveSelf);
        Assert.True(shooter.Buttons.ActiveSelf);
    }
}
