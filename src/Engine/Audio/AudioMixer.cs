namespace Engine.Audio;

/// <summary>
/// A tree of named groups that sources send their sound through, each with a volume in decibels, and a
/// set of exposed float parameters that the game sets by name ("MusicVolume"). An exposed parameter may
/// drive a group's volume; others are only stored. Build mixers on the main thread when content loads;
/// the mixer thread reads the groups' gains without locks.
/// </summary>
public sealed class AudioMixer
{
    readonly List<AudioMixerGroup> groups = [];
    readonly Dictionary<string, ExposedParameter> parameters = new(StringComparer.Ordinal);

    /// <summary>Creates a mixer with its root group "Master".</summary>
    public AudioMixer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    /// <summary>The mixer's name.</summary>
    public string Name { get; }

    /// <summary>The root group; every other group feeds it, directly or through its parents.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, the master first, in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/'))
            throw new ArgumentException("A group name cannot contain '/', which separates the parts of a group path.", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this)
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        groups.Add(group);
        return group;
    }

    /// <summary>
    /// The groups whose path ("Master/Effects/Hits") matches <paramref name="subPath"/>: a group whose
    /// name or path end equals it comes first, then groups whose path merely contains it, each in the
    /// order added. Case is ignored. Returns an empty array when none match.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        ArgumentNullException.ThrowIfNull(subPath);
        var exact = new List<AudioMixerGroup>();
        var partial = new List<AudioMixerGroup>();
        foreach (var g in groups)
        {
            var path = g.Path;
            if (string.Equals(path, subPath, StringComparison.OrdinalIgnoreCase) ||
                path.EndsWith("/" + subPath, StringComparison.OrdinalIgnoreCase))
                exact.Add(g);
            else if (path.Contains(subPath, StringComparison.OrdinalIgnoreCase))
                partial.Add(g);
        }
        exact.AddRange(partial);
        return exact.ToArray();
    }

    /// <summary>
    /// Exposes a parameter that sets <paramref name="group"/>'s volume in decibels; setting it is the same
    /// as setting the group's <see cref="AudioMixerGroup.VolumeDecibels"/>.
    /// </summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        parameters[parameter] = new ExposedParameter(group, 0f);
    }

    /// <summary>Exposes a plain float parameter with a starting value; the mixer only stores it.</summary>
    public void ExposeParameter(string parameter, float initialValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        parameters[parameter] = new ExposedParameter(null, initialValue);
    }

    /// <summary>Whether a parameter of this name is exposed.</summary>
    public bool HasParameter(string parameter) => parameters.ContainsKey(parameter);

    /// <summary>
    /// Sets an exposed parameter. Returns false, changing nothing, when no parameter of that name is
    /// exposed. A volume parameter is clamped to [-80, 20] dB; -80 dB and below is silence.
    /// </summary>
    public bool SetFloat(string parameter, float value)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (!parameters.TryGetValue(parameter, out var p))
            return false;
        if (p.Group is { } g)
            g.VolumeDecibels = value;
        else
            p.Value = float.IsFinite(value) ? value : 0f;
        return true;
    }

    /// <summary>Reads an exposed parameter; false, with 0, when no parameter of that name is exposed.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (!parameters.TryGetValue(parameter, out var p))
        {
            value = 0f;
            return false;
        }
        value = p.Group?.VolumeDecibels ?? p.Value;
        return true;
    }

    /// <summary>Puts a parameter back to its starting value (0 dB for a volume); false when it is not exposed.</summary>
    public bool ClearFloat(string parameter) => parameters.TryGetValue(parameter, out var p) && SetFloat(parameter, p.Group is null ? p.Initial : 0f);

    /// <inheritdoc />
    public override string ToString() => $"AudioMixer '{Name}'";

    sealed class ExposedParameter(AudioMixerGroup? group, float initial)
    {
        public AudioMixerGroup? Group { get; } = group;
        public float Initial { get; } = initial;
        public float Value { get; set; } = initial;
    }
}

/// <summary>
/// A named bus of an <see cref="AudioMixer"/>: sources routed to it are scaled by its volume and by every
/// parent's, up to the master. Its gains are plain floats the mixer thread reads without a lock.
/// </summary>
public sealed class AudioMixerGroup
{
    /// <summary>The quietest volume; at or below it a group is silent.</summary>
    public const float MinDecibels = -80f;

    /// <summary>The loudest volume a group may be set to.</summary>
    public const float MaxDecibels = 20f;

    float volumeDecibels;
    volatile float gain = 1f;
    volatile bool mute;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group's own name.</summary>
    public string Name { get; }

    /// <summary>The names from the master down to this group, joined by '/'.</summary>
    public string Path { get; }

    /// <summary>The group this one feeds; null for the master.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's volume in decibels, clamped to [<see cref="MinDecibels"/>, <see cref="MaxDecibels"/>]; 0 dB leaves the sound as it is.</summary>
    public float VolumeDecibels
    {
        get => volumeDecibels;
        set
        {
            var db = float.IsNaN(value) ? 0f : Math.Clamp(value, MinDecibels, MaxDecibels);
            volumeDecibels = db;
            gain = DecibelsToGain(db);
        }
    }

    /// <summary>Silences the group and everything under it without changing its volume.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>The linear gain of this group alone (1 at 0 dB, 0 at <see cref="MinDecibels"/>).</summary>
    public float Gain => mute ? 0f : gain;

    /// <summary>The product of this group's gain and all its parents'; what a source routed here is scaled by.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var group = this; group is not null; group = group.Parent)
                g *= group.Gain;
            return g;
        }
    }

    /// <summary>10^(dB / 20), with <see cref="MinDecibels"/> and below giving exact silence.</summary>
    public static float DecibelsToGain(float decibels) => decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <inheritdoc />
    public override string ToString() => $"AudioMixerGroup '{Path}'";
}
