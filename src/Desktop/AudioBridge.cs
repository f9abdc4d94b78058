using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Streams the engine's stereo mix to the sound device: Raylib's audio thread asks for frames and the
/// mixer fills them. Without a device the game runs silent and the mixer advances itself.
/// </summary>
static unsafe class AudioBridge
{
    const int SampleRate = 48_000;
    static volatile AudioSystem? system;
    static AudioStream stream;
    static bool started;

    /// <summary>Opens the device and starts streaming; logs and stays silent when there is no device.</summary>
    public static void Start(AudioSystem audio)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device: the game runs silent.");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            system = audio;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            audio.HostDrivesOutput = true;
            started = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "opening the sound device; the game runs silent");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (system is { } s)
                s.Mix(span, SampleRate);
            else
                span.Clear();
        }
        catch
        {
            // Nothing may escape into the native audio thread; a failed mix plays as silence.
            span.Clear();
        }
    }

    /// <summary>Stops streaming and closes the device.</summary>
    public static void Stop()
    {
        if (system is { } s)
            s.HostDrivesOutput = false;
        system = null;
        if (started)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            started = false;
        }
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
    }
}
