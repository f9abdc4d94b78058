using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;

namespace Benchmarks;

/// <summary>
/// One audio callback's worth of mixing: 1024 stereo frames from 16 playing sources, half of them
/// placed in the world and one resampled by pitch, and a spectrum of the output. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    const int Rate = 48_000;
    readonly float[] buffer = new float[1024 * 2];
    readonly float[] spectrum = new float[1024];
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Audio.HostDrivesOutput = true;
        world.CreateObject("ears").AddComponent<AudioListener>();
        var tone = AudioClip.FromFunction("tone", 2f, Rate, t => 0.1f * MathF.Sin(2f * MathF.PI * 440f * t));
        var noise = new Random(3);
        var hiss = AudioClip.FromFunction("hiss", Rate, 2, Rate, (_, _) => 0.05f * (noise.NextSingle() * 2f - 1f));
        for (var i = 0; i < 16; i++)
        {
            var o = world.CreateObject("speaker " + i);
            o.Transform.Position = new Vector3(i - 8f, 0f, 5f + i);
            var s = o.AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? tone : hiss;
            s.Loop = true;
            s.SpatialBlend = i < 8 ? 1f : 0f;
            s.Pitch = i == 3 ? 1.13f : 1f;
            s.Play();
        }
        // Warm up the pool and any lazy state before measuring.
        world.Audio.Mix(buffer, Rate);
        world.Audio.GetSpectrumData(spectrum, 0, SpectrumWindow.BlackmanHarris);
    }

    [Benchmark]
    public void Mix1024FramesOf16Sources() => world.Audio.Mix(buffer, Rate);

    /// <summary>The menu's music-driven effects read a 1024-bin spectrum of the output every frame.</summary>
    [Benchmark]
    public void ListenerSpectrum1024Bins() => world.Audio.GetSpectrumData(spectrum, 0, SpectrumWindow.BlackmanHarris);
}
