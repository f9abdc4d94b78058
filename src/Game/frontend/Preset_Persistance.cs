namespace Game.frontend;

/// <summary>
/// The player's stored bullet presets and the built-in, read-only catalogue of 85 match and hunting
/// bullets. Adding, updating and removing go by name (ordinal, case-sensitive); each reloads the
/// stored list first, saves at once when it changes something, and tells the outcome in a one-button
/// dialog. Main thread only.
/// </summary>
public static class Preset_Persistance
{
    /// <summary>Muzzle speed of every catalogue bullet: 3000 ft/s in m/s.</summary>
    const float CatalogueVelocity = 914.4f;

    /// <summary>Grams in one grain.</summary>
    const float GramsPerGrain = 0.0647989f;

    static PresetData? latestdata;

    static readonly Action CloseOnly = static () => { };

    /// <summary>
    /// The catalogue, in its fixed order. Two names occur twice with different values ("[Berger] 7mm
    /// Target 180gr Hybrid" and "[Berger] 6.5mm Hunting 140gr VLD"); a few masses differ from the grain
    /// figure in their names. Lengths are in inches × 25.4 and masses in grains × <see cref="GramsPerGrain"/>, as
    /// the maker's tables give them.
    /// </summary>
    public static readonly Preset[] Database =
    [
        Row("[Berger] .22 Target 73gr BT", 5.56f, 22f, 0.178f, 0.963f, 73f),
        Row("[Berger] .22 Target 70gr VLD", 5.56f, 22f, 0.191f, 0.961f, 70f),
        Row("[Berger] .22 Target 75gr VLD", 5.56f, 22f, 0.216f, 1.051f, 75f),
        Row("[Berger] .22 Target 85gr FULLBORE", 5.56f, 22f, 0.226f, 1.091f, 85f),
        Row("[Berger] .22 Target 80gr VLD", 5.56f, 22f, 0.233f, 1.106f, 80f),
        Row("[Berger] .22 Target 90gr VLD", 5.56f, 22f, 0.274f, 1.254f, 90f),
        Row("[Berger] .22 Target 85.5gr VLD Long Range Hybrid", 5.56f, 22f, 0.268f, 1.167f, 85.5f),
        Row("[Berger] 6mm Target 65gr BT", 6f, 24f, 0.144f, 0.833f, 65f),
        Row("[Berger] 6mm Target 90gr BT", 6f, 24f, 0.21f, 1.05f, 90f),
        Row("[Berger] 6mm Target 95gr VLD", 6f, 24f, 0.24f, 1.13f, 95f),
        Row("[Berger] 6mm Target 105gr Hybrid", 6f, 24f, 0.275f, 1.256f, 105f),
        Row("[Berger] 6mm Target 105gr BT", 6f, 24f, 0.253f, 1.189f, 105f),
        Row("[Berger] 6mm Target 108gr BT", 6f, 24f, 0.268f, 1.217f, 108f),
        Row("[Berger] 6mm Target 109gr Long Range Hybrid", 6f, 24f, 0.292f, 1.277f, 109f),
        Row("[Berger] 6mm Target 105gr VLD", 6f, 24f, 0.265f, 1.222f, 105f),
        Row("[Berger] 6mm Target 115gr VLD", 6f, 24f, 0.289f, 1.332f, 115f),
        Row("[Berger] 6.5mm Target 120gr BT", 6.5f, 28f, 0.24f, 1.219f, 120f),
        Row("[Berger] 6.5mm Target 130gr VLD", 6.5f, 28f, 0.288f, 1.31f, 130f),
        Row("[Berger] 6.5mm Target 140gr BT Long Range", 6.5f, 28f, 0.304f, 1.397f, 140f),
        Row("[Berger] 6.5mm Target 140gr Hybrid", 6.5f, 28f, 0.311f, 1.407f, 140f),
        Row("[Berger] 6.5mm Target 144gr Long Range Hybrid", 6.5f, 28f, 0.336f, 1.413f, 144f),
        Row("[Berger] 6.5mm Target 140gr VLD", 6.5f, 28f, 0.304f, 1.387f, 140f),
        Row("[Berger] 7mm Target 180gr Hybrid", 7f, 31f, 0.349f, 1.527f, 180f),
        Row("[Berger] 7mm Target 168gr VLD", 7f, 31f, 0.322f, 1.431f, 168f),
        Row("[Berger] 7mm Target 184gr F-Open Hybrid", 7f, 31f, 0.356f, 1.575f, 184f),
        Row("[Berger] 7mm Target 180gr VLD", 7f, 31f, 0.35f, 1.52f, 180f),
        Row("[Berger] 7mm Target 180gr Hybrid", 7f, 31f, 0.384f, 1.601f, 190f),
        Row("[Berger] .30 Target 155gr Hybrid", 7.62f, 32f, 0.245f, 1.271f, 115f),
        Row("[Berger] .30 Target 168gr Hybrid", 7.62f, 32f, 0.264f, 1.287f, 168f),
        Row("[Berger] .30 Target 155.5gr FULLBORE", 7.62f, 32f, 0.242f, 1.226f, 115.5f),
        Row("[Berger] .30 Target 168gr VLD", 7.62f, 32f, 0.26f, 1.251f, 168f),
        Row("[Berger] .30 Target 175gr BT Long Range", 7.62f, 32f, 0.262f, 1.314f, 175f),
        Row("[Berger] .30 Target 175gr VLD", 7.62f, 32f, 0.262f, 1.342f, 175f),
        Row("[Berger] .30 Target 185gr Juggernaut", 7.62f, 32f, 0.284f, 1.344f, 185f),
        Row("[Berger] .30 Target 185gr Hybrid", 7.62f, 32f, 0.295f, 1.418f, 185f),
        Row("[Berger] .30 Target 185gr VLD", 7.62f, 32f, 0.278f, 1.383f, 185f),
        Row("[Berger] .30 Target 200gr Hybrid", 7.62f, 32f, 0.316f, 1.489f, 200f),
        Row("[Berger] .30 Target 200.20x Hybrid", 7.62f, 32f, 0.328f, 1.508f, 200.2f),
        Row("[Berger] .30 Target 215gr Hybrid", 7.62f, 32f, 0.354f, 1.598f, 215f),
        Row("[Berger] .30 Target 210gr VLD", 7.62f, 32f, 0.318f, 1.46f, 210f),
        Row("[Berger] .30 Target 230gr Hybrid", 7.62f, 32f, 0.368f, 1.668f, 230f),
        Row("[Berger] .375 ELR 407gr Match Solid Bullet", 9.525f, 48f, 0.523f, 2.347f, 407f),
        Row("[Berger] .375 ELR 379gr Match Solid Bullet", 9.525f, 48f, 0.487f, 2.236f, 379f),
        Row("[Berger] .22 Tactical 77gr OTM", 5.56f, 22f, 0.192f, 1.015f, 73f),
        Row("[Berger] 6.5mm Tactical 130gr AR Hybrid OTM", 6.5f, 28f, 0.287f, 1.295f, 130f),
        Row("[Berger] .308 Tactical 175gr OTM", 7.62f, 22f, 0.263f, 1.261f, 175f),
        Row("[Berger] .308 Tactical 185gr Juggernaut OTM", 7.62f, 22f, 0.283f, 1.355f, 185f),
        Row("[Berger] .308 Tactical 230gr Hybrid OTM", 7.62f, 22f, 0.364f, 1.608f, 230f),
        Row("[Berger] .338 Tactical 300gr Hybrid OTM", 8.5852f, 22f, 0.421f, 1.819f, 300f),
        Row("[Berger] .338 Tactical 250gr Hybrid OTM", 8.5852f, 22f, 0.349f, 1.635f, 250f),
        Row("[Berger] .22 Hunting 105gr VLD", 5.56f, 22f, 0.278f, 1.223f, 105f),
        Row("[Berger] .22 Hunting 115gr VLD", 5.56f, 22f, 0.291f, 1.348f, 115f),
        Row("[Berger] .22 Hunting 87gr VLD", 5.56f, 22f, 0.219f, 1.042f, 87f),
        Row("[Berger] .22 Hunting 95gr VLD", 5.56f, 22f, 0.239f, 1.13f, 95f),
        Row("[Berger] .22 Hunting 95gr Classic Hunter", 5.56f, 22f, 0.223f, 1.069f, 95f),
        Row("[Berger] .25 Hunting 115gr VLD", 6.35f, 23f, 0.247f, 1.188f, 115f),
        Row("[Berger] 6.5mm Hunting 135gr Classic Hunter", 6.5f, 28f, 0.303f, 1.325f, 135f),
        Row("[Berger] 6.5mm Hunting 130gr VLD", 6.5f, 28f, 0.288f, 1.324f, 130f),
        Row("[Berger] 6.5mm Hunting 140gr VLD", 6.5f, 28f, 0.31f, 1.403f, 140f),
        Row("[Berger] 6.5mm Hunting 140gr VLD", 6.5f, 28f, 0.307f, 1.39f, 140f),
        Row("[Berger] 6.5mm Hunting 156gr EOL", 6.5f, 28f, 0.347f, 1.512f, 156f),
        Row("[Berger] .207 Hunting 130gr Classic Hunter", 5.2578f, 28f, 0.251f, 1.21f, 130f),
        Row("[Berger] .207 Hunting 130gr VLD", 5.2578f, 28f, 0.236f, 1.173f, 130f),
        Row("[Berger] .207 Hunting 140gr Classic Hunter", 5.2578f, 28f, 0.271f, 1.274f, 140f),
        Row("[Berger] .207 Hunting 140gr VLD", 5.2578f, 28f, 0.258f, 1.253f, 140f),
        Row("[Berger] .207 Hunting 170gr EOL", 5.2578f, 28f, 0.339f, 1.49f, 170f),
        Row("[Berger] .207 Hunting 150gr VLD", 5.2578f, 28f, 0.265f, 1.294f, 150f),
        Row("[Berger] 7mm Hunting 140gr VLD", 7f, 31f, 0.256f, 1.267f, 140f),
        Row("[Berger] 7mm Hunting 150gr Classic Hunter", 7f, 31f, 0.258f, 1.253f, 150f),
        Row("[Berger] 7mm Hunting 168gr Classic Hunter", 7f, 31f, 0.29f, 1.372f, 168f),
        Row("[Berger] 7mm Hunting 168gr VLD", 7f, 31f, 0.316f, 1.433f, 168f),
        Row("[Berger] 7mm Hunting 175gr Elite Hunter", 7f, 31f, 0.336f, 1.502f, 175f),
        Row("[Berger] 7mm Hunting 180gr VLD", 7f, 31f, 0.345f, 1.506f, 180f),
        Row("[Berger] 7mm Hunting 195gr EOL Elite Hunter", 7f, 31f, 0.387f, 1.648f, 195f),
        Row("[Berger] .30 Hunting 155gr VLD", 7.62f, 32f, 0.238f, 1.223f, 155f),
        Row("[Berger] .30 Hunting 168gr Classic Hunter", 7.62f, 32f, 0.251f, 1.228f, 168f),
        Row("[Berger] .30 Hunting 168gr VLD", 7.62f, 32f, 0.255f, 1.261f, 168f),
        Row("[Berger] .30 Hunting 175gr VLD", 7.62f, 32f, 0.265f, 1.328f, 175f),
        Row("[Berger] .30 Hunting 180gr Elite Hunter", 7.62f, 32f, 0.295f, 1.375f, 180f),
        Row("[Berger] .30 Hunting 185gr Classic Hunter", 7.62f, 32f, 0.273f, 1.314f, 185f),
        Row("[Berger] .30 Hunting 185gr VLD", 7.62f, 32f, 0.286f, 1.366f, 185f),
        Row("[Berger] .30 Hunting 190gr VLD", 7.62f, 32f, 0.29f, 1.371f, 190f),
        Row("[Berger] .30 Hunting 210gr VLD", 7.62f, 32f, 0.32f, 1.47f, 210f),
        Row("[Berger] .30 Hunting 245gr EOL", 7.62f, 32f, 0.413f, 1.775f, 245f),
        Row("[Berger] .20 Varmint 40gr BT", 5.08f, 21f, 0.116f, 0.68f, 40f),
    ];

    static Preset Row(string name, float caliberMm, float twistCm, float g7, float lengthInches, float grains) =>
        new(name, caliberMm, twistCm, CatalogueVelocity, g7, lengthInches * 25.4f, grains * GramsPerGrain, false);

    /// <summary>The record of the latest load (loaded on first use).</summary>
    public static PresetData ReadOnlyLatestData => latestdata ??= PresetData.Load();

    static PresetData Reload() => latestdata = PresetData.Load();

    /// <summary>
    /// Reloads and returns the stored list itself: changes to it change the cached record and reach the
    /// store only with a later save.
    /// </summary>
    public static List<Preset> GetPresets() => Reload().Presets;

    /// <summary>A new list of the 85 catalogue presets in catalogue order (the presets are the catalogue's own).</summary>
    public static List<Preset> GetPresetsDatabase() => [.. Database];

    /// <summary>Appends <paramref name="preset"/> unless one of its name is stored (dialog "DuplicatedName").</summary>
    public static void TryAddPreset(Preset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        var data = Reload();
        if (data.Presets.Contains(preset))
        {
            Tell(DialogTextType.DuplicatedName);
            return;
        }
        data.Presets.Add(preset);
        PresetData.Save(data);
        Tell(DialogTextType.ItemAdded);
    }

    /// <summary>Replaces, in its place, the first stored preset of <paramref name="preset"/>'s name with it.</summary>
    public static void TryUpdatePreset(Preset preset) =>
        ChangeStored(preset, static (presets, index, preset) => presets[index] = preset, DialogTextType.UpdateCompleted);

    /// <summary>Removes the first stored preset of <paramref name="preset"/>'s name.</summary>
    public static void TryRemovePreset(Preset preset) =>
        ChangeStored(preset, static (presets, index, _) => presets.RemoveAt(index), DialogTextType.DeletitionCompleted);

    // Applies change to the first stored preset of preset's name and saves the presets, saying done;
    // with none of that name, says so and changes nothing.
    static void ChangeStored(Preset preset, Action<List<Preset>, int, Preset> change, DialogTextType done)
    {
        ArgumentNullException.ThrowIfNull(preset);
        var data = Reload();
        int index = data.Presets.IndexOf(preset);
        if (index < 0)
        {
            Tell(DialogTextType.CantFindItemWithThisName);
            return;
        }
        change(data.Presets, index, preset);
        PresetData.Save(data);
        Tell(done);
    }

    static void Tell(DialogTextType code) => DialogScript.CreateDialog(CloseOnly, code, "");

    /// <summary>Forgets the cache (tests start each case from the stored record).</summary>
    internal static void ResetCache() => latestdata = null;
}
