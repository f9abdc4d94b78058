using Engine.Settings;

namespace Engine;

public sealed partial class World
{
    SettingsStore? settings;

    /// <summary>
    /// The key-value settings store all lasting game state lives in. A new world starts with an
    /// in-memory store; the desktop host swaps in the file-backed one before the first scene loads.
    /// </summary>
    public SettingsStore Settings
    {
        get => settings ?? Attach(SettingsStore.InMemory());
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, settings))
                Attach(value);
        }
    }

    SettingsStore Attach(SettingsStore store)
    {
        if (settings is not null)
        {
            settings.SaveFailed -= ForwardSaveFailed;
            settings.ValueKeptAside -= ForwardKeptAside;
        }
        settings = store;
        store.SaveFailed += ForwardSaveFailed;
        store.ValueKeptAside += ForwardKeptAside;
        return store;
    }

    /// <summary>
    /// Raised when a save of <see cref="Settings"/> (whichever store it holds now) failed, on the thread
    /// that saved; the game tells the player. See <see cref="SettingsStore.SaveFailed"/>.
    /// </summary>
    public event Action<SettingsSaveFailure>? SettingsSaveFailed;

    void ForwardSaveFailed(SettingsSaveFailure failure) => SettingsSaveFailed?.Invoke(failure);

    /// <summary>
    /// Raised when something stored in <see cref="Settings"/> (whichever store it holds now) was set
    /// aside after the store was opened, with the key or file it went to; what was set aside when the
    /// store was opened is in its <see cref="SettingsStore.KeptAside"/>. The game tells the player.
    /// </summary>
    public event Action<string>? SettingsKeptAside;

    void ForwardKeptAside(string where) => SettingsKeptAside?.Invoke(where);
}
