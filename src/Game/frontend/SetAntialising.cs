/*
 * Picks one anti-aliasing setup from the stored mode and writes it to two places: the sample count
 * on the shared pipeline, and the filter and multisampling permission on this object's camera. All
 * of it happens in Created, so a mode stored later is not picked up here. Without a camera, only
 * modes 0 and 5 still change the pipeline.
 */
namespace Game.frontend;

/// <summary>
/// Sets its camera's anti-aliasing from the stored "AA" mode when it is created: 0 automatic (by
/// quality level), 1 off, 2, 3, 4 multisampling of 2, 4 or 8 samples, 5 temporal.
/// </summary>
public class SetAntialising : Component
{
    /// <summary>A cinematic camera: SMAA with multisampling instead of the tuned temporal filter.</summary>
    public bool IsCinematicTaa;

    /// <inheritdoc />
    public override void Created()
    {
        var pipeline = World.Rendering.Pipeline;
        int aa = World.Settings.GetInt("AA", 0);
        var cam = GetComponent<Camera>();
        switch (aa)
        {
            case 0 or 5:
                int level = pipeline.QualityLevel;
                // Level 3 gives 4 samples; levels outside 2 to 4 give 0.
                pipeline.MultisampleCount = level switch { 2 => 2, 3 => 4, 4 => 8, _ => 0 };
                if (cam is null)
                    return;
                // Mode 5 enters at any level, mode 0 only from level 3 up.
                if (aa == 5 || level > 2)
                {
                    cam.AllowMsaa = false;
                    cam.Antialiasing = AntialiasingMode.Temporal;
                    if (!IsCinematicTaa)
                    {
                        var t = cam.TemporalAntialiasing;
                        t.BaseBlendFactor = 0.821f;
                        t.JitterScale = 0.107f;
                        t.MipBias = 0f;
                        t.VarianceClampScale = 0.9f;
                        t.Quality = TemporalQuality.High;
                        return;
                    }
                    // Replaces the temporal choice made above; a stored IsMali of 1 keeps
                    // multisampling off.
                    cam.AllowMsaa = World.Settings.GetInt("IsMali", 0) != 1;
                    cam.Antialiasing = AntialiasingMode.Smaa;
                    return;
                }
                cam.AllowMsaa = true;
                cam.Antialiasing = AntialiasingMode.Smaa;
                break;
            case 2 or 3 or 4:
                if (cam is null)
                    return;
                cam.Antialiasing = AntialiasingMode.None;
                cam.AllowMsaa = true;
                pipeline.MultisampleCount = aa == 2 ? 2 : aa == 3 ? 4 : 8;
                break;
            // Also catches unlisted values such as 7; the pipeline's sample count stays unchanged.
            default:
                if (cam is null)
                    return;
                cam.AllowMsaa = false;
                cam.Antialiasing = AntialiasingMode.None;
                break;
        }
    }
}
