using Engine;
using Engine.Components;
using Engine.UI;

namespace Game.frontend;

/// <summary>
/// A static label in English or Spanish, with variants for MOA units. The text is chosen once, when the
/// label is created, from the stored language and unit flag; a screen built after a change shows it.
/// </summary>
public sealed class UI_Text_Translator : Component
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
        if (Text is not null)
            Text.Value = Choose();
    }

    /// <summary>The text for the current language and the unit flag read at creation.</summary>
    public string Choose()
    {
        bool useMoa = UseMOA && moa;
        return GraphicsConfig.GetLang() == SystemLanguage.Spanish
            ? useMoa ? SpanishMOA : Spanish
            : useMoa ? EnglishMOA : English;
    }
}
