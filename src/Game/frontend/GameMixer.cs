using System.Runtime.CompilerServices;
using Engine.Audio;

namespace Game.frontend;

/// <summary>
/// The game's audio mixer, one per world: a "Music" group under the master whose volume in decibels is
/// the exposed parameter "MusicVolume" (the stored "VolumeValue"), and an "Effects" group.
/// </summary>
public static class GameMixer
{
    /// <summary>The exposed music volume, in decibels.</summary>
    public const string MusicVolume = "MusicVolume";

    static readonly ConditionalWeakTable<World, AudioMixer> mixers = new();

    /// <summary>The mixer of <paramref name="world"/>, made on first use.</summary>
    public static AudioMixer For(World world) => mixers.GetValue(world, static _ =>
    {
        var mixer = new AudioMixer("GameMixer");
        var music = mixer.AddGroup("Music");
        mixer.AddGroup("Effects");
        mixer.ExposeVolume(MusicVolume, music);
        return mixer;
    });

    /// <summary>The music group of <paramref name="world"/>'s mixer.</summary>
    public static AudioMixerGroup Music(World world) => For(world).FindMatchingGroups("Music")[0];
}
