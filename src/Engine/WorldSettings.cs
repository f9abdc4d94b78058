using Engine.Settings;

namespace Engine;

public sealed partial class World
{
    SettingsStore settings = SettingsStore.InMemory();

    /// <summary>
    /// The key-value settings store all lasting game state lives in. A new world starts with an
    /// in-memory store; the desktop host swaps in the file-backed one before the first scene loads.
    /// </summary>
    public SettingsStore Settings
    {
        get => settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, settings))
                return;
            settings.SaveFailed -= ForwardSaveFailed;
            settings = value;
            settings.SaveFailed += ForwardSaveFailed;
        }
    }

    /// <summary>
    /// Raised when a save of <see cref="Settings"/> (whichever store it holds now) failed, on the thread
    /// that saved; the game tells the player. See <see cref="SettingsStore.SaveFailed"/>.
    /// </summary>
    public event Action<SettingsSaveFailure>? SettingsSaveFailed;

    void ForwardSaveFailed(SettingsSaveFailure failure) => SettingsSaveFailed?.Invoke(failure);
}
