namespace Game.frontend;

/// <summary>
/// Something on a screen whose words follow the stored language: the settings screen tells every one
/// of them, shown or hidden, when the player picks another language, so open screens change at once.
/// </summary>
public interface ILanguageFollower
{
    /// <summary>Shows the words of the language stored now.</summary>
    void Relabel();
}

/// <summary>
/// A static label in English or Spanish, with variants for MOA units. The text is chosen when the
/// label is created, from the stored language and unit flag, and again for the stored language when
/// the player changes it (the unit flag stays as read at creation, matching the values the screen shows).
/// </summary>
public sealed class UI_Text_Translator : Component, ILanguageFollower
{
    /// <summary>The label.</summary>
    public Text? Text;

    public string English = "";
    public string Spanish = "";
    public string EnglishMOA = "";
    public string SpanishMOA = "";

    /// <summary>Whether the label has MOA variants.</summary>
    public bool UseMOA;

    /// <summary>Whether the label follows the turret units ("Turret_Units") instead of the display units ("UI_Units").</summary>
    public bool IsControlText;

    /// <summary>Whether the unit flag read at creation was MOA.</summary>
    public bool moa;

    public override void Created()
    {
        var store = World.Settings;
        string key = IsControlText ? "Turret_Units" : "UI_Units";
        int flag = store.HasKey(key) ? store.GetInt(key, 0) : store.GetInt("Units", 0);
        moa = flag == 1;
        Relabel();
    }

    /// <inheritdoc />
    public void Relabel()
    {
        if (Text is not null)
            Text.Value = Choose();
    }

    /// <summary>The text for the current language and the unit flag read at creation.</summary>
    public string Choose()
    {
        bool useMoa = UseMOA && moa;
        return Pick(useMoa ? EnglishMOA : English, useMoa ? SpanishMOA : Spanish);
    }

    /// <summary>
    /// <paramref name="english"/> or <paramref name="spanish"/>, by the stored language: the words of
    /// labels that code writes with values in them ("Earned: 12.50 $").
    /// </summary>
    public static string Pick(string english, string spanish) => GraphicsConfig.GetLang() == SystemLanguage.Spanish ? spanish : english;

    /// <summary>Every caption list of <paramref name="english"/> or <paramref name="spanish"/>, by the stored language.</summary>
    public static string[] Pick(string[] english, string[] spanish) => GraphicsConfig.GetLang() == SystemLanguage.Spanish ? spanish : english;

    /// <summary>Relabels every <see cref="ILanguageFollower"/> on the screens of <paramref name="world"/>, hidden ones too.</summary>
    public static void RelabelAll(World world)
    {
        foreach (var follower in world.FindAll<ILanguageFollower>(includeInactive: true))
            follower.Relabel();
    }
}

/// <summary>
/// The captions of a value stepper in English or Spanish. They are set when it is created and again
/// when the language changes; a change of language changes only the words, never the stepper's
/// position, so the option it shows stays stored as it was.
/// </summary>
public sealed class UI_Options_Translator : Component, ILanguageFollower
{
    /// <summary>The stepper whose captions these are.</summary>
    public SelectionPanel? Stepper;

    public string[] English = [];
    public string[] Spanish = [];

    public override void Created() => Relabel();

    /// <inheritdoc />
    public void Relabel() => Stepper?.Relabel(UI_Text_Translator.Pick(English, Spanish));
}
