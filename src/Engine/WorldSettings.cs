using Engine.Settings;

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// The key-value settings store all lasting game state lives in. A new world starts with an
    /// in-memory store; the desktop host swaps in the file-backed one before the first scene loads.
    /// </summary>
    public SettingsStore Settings { get; set; } = SettingsStore.InMemory();
}
