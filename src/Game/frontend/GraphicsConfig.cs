namespace Game.frontend;

/// <summary>
/// The settings screen and owner of the settings keys' defaults. This part holds the language
/// lookup that every translated text goes through.
/// </summary>
public partial class GraphicsConfig : Component
{
    /// <summary>The stored key of the language choice: 1 is Spanish, anything else (or missing) English.</summary>
    public const string LanguageKey = "Language";

    /// <summary>
    /// The language of every translated text, read from the settings store on each call so a change
    /// shows in the next lookup. Without a world (no settings store) it is English.
    /// </summary>
    public static SystemLanguage GetLang()
    {
        var settings = World.Current?.Settings;
        return settings is not null && settings.GetInt(LanguageKey, 0) == 1 ? SystemLanguage.Spanish : SystemLanguage.English;
    }
}
