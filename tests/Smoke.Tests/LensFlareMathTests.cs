using System.Numerics;
using Desktop;
using Engine.Rendering;

namespace Smoke.Tests;

/// <summary>What the window's lens flare takes from the picture and where its ghosts fall, without a window.</summary>
public sealed class LensFlareMathTests
{
    [Theory]
    [InlineData(0.2f, 0.3f, 0.25f, 0.8f)]   // grass: no flare
    [InlineData(0.8f, 0.86f, 0.92f, 0.86f)] // the hazy horizon just under a threshold above it
    [InlineData(1f, 0.5f, 0.1f, 0.8f)]      // the orange plate is bright in red, not in brightness
    public void Parts_no_brighter_than_the_threshold_do_not_flare(float r, float g, float b, float threshold)
    {
        Assert.Equal(Vector3.Zero, LensFlareMath.BrightPart(new Vector3(r, g, b), threshold));
    }

    [Fact]
    public void A_part_above_the_threshold_flares_by_how_far_it_rises_past_it_keeping_its_hue()
    {
        var white = LensFlareMath.BrightPart(Vector3.One, 0.8f);
        Assert.Equal(0.2f, white.X, 5);
        Assert.Equal(white.X, white.Y, 6);
        Assert.Equal(white.X, white.Z, 6);

        var warm = new Vector3(1f, 0.9f, 0.8f);
        var part = LensFlareMath.BrightPart(warm, 0.8f);
        Assert.True(part.X > part.Y && part.Y > part.Z, $"{part}");
        Assert.Equal(part.X / warm.X, part.Z / warm.Z, 5);
        // Brighter flares more; a lower threshold flares more.
        Assert.True(LensFlareMath.BrightPart(warm * 1.1f, 0.8f).X > part.X);
        Assert.True(LensFlareMath.BrightPart(warm, 0.5f).X > part.X);
        Assert.Equal(Vector3.Zero, LensFlareMath.BrightPart(Vector3.Zero, 0f));
    }

    [Fact]
    public void Each_ghost_shows_the_bright_parts_mirrored_or_scaled_about_the_centre()
    {
        var spot = new Vector2(0.8f, 0.6f);
        foreach (var (scale, _) in LensFlareMath.Ghosts)
        {
            // The ghost of the spot is drawn where scaling its offset from the centre puts it...
            var drawnAt = new Vector2(0.5f) + (spot - new Vector2(0.5f)) * scale;
            Assert.True(Vector2.Distance(spot, LensFlareMath.GhostSource(drawnAt, scale)) < 1e-5f, $"scale {scale}");
            // ...on the far side of the centre for the mirrored ghosts.
            Assert.Equal(scale < 0, drawnAt.X < 0.5f);
        }
        // The centre's ghosts stay at the centre; the first ghost is the plain mirror image.
        Assert.Equal(new Vector2(0.5f), LensFlareMath.GhostSource(new Vector2(0.5f), -0.55f));
        Assert.Equal(-1f, LensFlareMath.Ghosts[0].Scale);
        Assert.InRange(LensFlareMath.SoftwareGhosts, 1, LensFlareMath.Ghosts.Length);
    }

    [Fact]
    public void The_flare_is_drawn_only_while_the_profile_has_one_switched_on_with_some_strength()
    {
        Assert.Null(LensFlareMath.From(null));
        var profile = new PostProcessProfile();
        Assert.Null(LensFlareMath.From(profile));
        var flare = profile.Add(new ScreenSpaceLensFlare { Intensity = 1.5f, Threshold = 0.8f });
        Assert.Equal((1.5f, 0.8f), LensFlareMath.From(profile));
        flare.Active = false;
        Assert.Null(LensFlareMath.From(profile));
        flare.Active = true;
        flare.Intensity = 0f;
        Assert.Null(LensFlareMath.From(profile));
        flare.Intensity = float.NaN;
        Assert.Null(LensFlareMath.From(profile));
        flare.Intensity = 1f;
        flare.Threshold = float.PositiveInfinity;
        Assert.Equal((1f, 0.9f), LensFlareMath.From(profile));
        // An effect made from the flare is drawn as the flare.
        var derived = new PostProcessProfile();
        derived.Add(new WideFlare { Intensity = 2f, Threshold = 0.7f });
        Assert.Equal((2f, 0.7f), LensFlareMath.From(derived));
    }

    sealed class WideFlare : ScreenSpaceLensFlare;
}
