using Engine.Components;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene: the mix is heard from the position and orientation of this component's
/// object (its right axis is the right ear). Of several enabled listeners the one enabled last is
/// used; with none enabled the output is silent while sounds go on playing. Main thread only.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Whether this listener is the one the mix is heard from.</summary>
    public bool IsActiveListener => IsAttached && World.Audio.ActiveListener == this;

    /// <summary>The spectrum of the whole output; see <see cref="AudioSystem.GetSpectrumData"/>.</summary>
    public void GetSpectrumData(float[] samples, int channel, SpectrumWindow window) => World.Audio.GetSpectrumData(samples, channel, window);

    /// <summary>The most recent output samples; see <see cref="AudioSystem.GetOutputData"/>.</summary>
    public void GetOutputData(float[] samples, int channel) => World.Audio.GetOutputData(samples, channel);

    /// <inheritdoc />
    public override void Enabled() => World.Audio.AddListener(this);

    /// <inheritdoc />
    public override void Disabled() => World.Audio.RemoveListener(this);

    /// <inheritdoc />
    public override void Destroyed() => World.Audio.RemoveListener(this);

    /// <summary>Hands the mixer this frame's positions, in case the world's frame does not (see <see cref="AudioSystem.FrameUpdate"/>).</summary>
    public override void LateUpdate() => World.Audio.FrameUpdate(World.Time.UnscaledDeltaTime, World.Time.FrameCount);
}
