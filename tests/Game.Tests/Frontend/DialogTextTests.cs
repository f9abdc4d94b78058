/*
 * Checks the text tables behind the dialogs and how the stored language picks between them.
 * DialogText and OptionsText read the Language setting at each call, while EnglishDialog,
 * SpanishDialog and SpanishOptions go straight to one table. A missing message reads as "Empty
 * text block" and a missing caption as an empty string, so no code may throw. Every test builds a
 * World first, since the static lookups take their setting from it.
 */
using Engine;
using Game.frontend;

namespace Game.Tests.Frontend;

public class DialogTextTests
{
    /// <summary>
    /// Null leaves the key unset, which is not the same as storing 0. Callers may ignore the
    /// returned world, because building it is enough for the static lookups to use its settings.
    /// </summary>
    static World WorldWithLanguage(int? language)
    {
        var world = new World();
        if (language is int l)
            world.Settings.SetInt("Language", l);
        return world;
    }

    /// <summary>
    /// Unset, unknown and negative values must all fall back to English; 1 is the only value that
    /// selects Spanish.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.English)]
    [InlineData(0, SystemLanguage.English)]
    [InlineData(1, SystemLanguage.Spanish)]
    [InlineData(2, SystemLanguage.English)]
    [InlineData(-1, SystemLanguage.English)]
    public void GetLang_is_Spanish_only_for_stored_1(int? stored, SystemLanguage expected)
    {
        WorldWithLanguage(stored);
        Assert.Equal(expected, GraphicsConfig.GetLang());
    }

    /// <summary>
    /// A null expectation means that only the opening tag is checked, not the wording. BuyComplete
    /// really has "Empty text block" as its text, whereas CantOwnMoreBalls gives it in Spanish
    /// because that row exists in English only.
    /// </summary>
    [Theory]
    [InlineData(DialogTextType.TransactionCompleted, 0, "Transaction completed.")]
    [InlineData(DialogTextType.TransactionCompleted, 1, "Transacción completeda.")]
    [InlineData(DialogTextType.MoneyLack, 1, "No hay dinero suficiente.")]
    [InlineData(DialogTextType.BuyComplete, 0, "Empty text block")]
    [InlineData(DialogTextType.Empty, 1, "")]
    [InlineData(DialogTextType.Language, 0, "Select a Language.\nSelecciona un Idioma.")]
    [InlineData(DialogTextType.Language, 1, "Select a Language.\nSelecciona un Idioma.")]
    [InlineData(DialogTextType.CantOwnMoreBalls, 0, "You can't own more than 25 balls.")]
    [InlineData(DialogTextType.CantOwnMoreBalls, 1, "Empty text block")]
    [InlineData(DialogTextType.TheTutorialWasFinished, 0, "You’ve completed the tutorial! Tap the STOP icon to exit whenever you're ready.")]
    [InlineData(DialogTextType.GainedMoneyX, 0, "You gained ")]
    [InlineData(DialogTextType.GainedMoneyX, 1, "Has ganado ")]
    [InlineData(DialogTextType.ReticleConfig, 0, null)]
    public void DialogText_follows_the_stored_language(DialogTextType code, int language, string? expected)
    {
        WorldWithLanguage(language);
        var text = DialogScript.DialogText(code);
        if (expected is null)
            Assert.StartsWith("<b>", text); // a help row written for the game: present, not a stand-in
        else
            Assert.Equal(expected, text);
    }

    /// <summary>
    /// Covers both ends and the gaps between codes. The extreme int values would expose a lookup
    /// that indexes an array or does arithmetic on the code without checking it first.
    /// </summary>
    [Theory]
    [InlineData(105)]
    [InlineData(-1)]
    [InlineData(31)]   // a gap in the codes
    [InlineData(102)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Message_codes_outside_the_table_read_as_empty_text_block(int code)
    {
        Assert.Equal("Empty text block", DialogScript.EnglishDialog((DialogTextType)code));
        Assert.Equal("Empty text block", DialogScript.SpanishDialog((DialogTextType)code));
        // With Spanish stored, DialogText goes through the Spanish table, so the fallback is
        // checked along that path and not only by direct calls.
        WorldWithLanguage(1);
        Assert.Equal("Empty text block", DialogScript.DialogText((DialogTextType)code));
    }

    /// <summary>
    /// Captions fall back to an empty string, unlike messages, so an unknown code leaves a button
    /// blank instead of showing filler text.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void Caption_codes_outside_the_table_read_as_empty(int code)
    {
        WorldWithLanguage(0);
        Assert.Equal("", DialogScript.OptionsText((OptionText)code));
        Assert.Equal("", DialogScript.SpanishOptions((OptionText)code));
    }

    [Theory]
    [InlineData(OptionText.Accept, "Accept", "Aceptar")]
    [InlineData(OptionText.Exit, "Exit", "Salir")]
    [InlineData(OptionText.feetASecond, "f/s", "ft/s")]
    [InlineData(OptionText.Later, "Later", "Más Tarde")]
    [InlineData(OptionText.MIL, "Metric (MIL)", "Métrico (MIL)")]
    [InlineData(OptionText.MOA, "Imperial (MOA)", "Imperial (MOA)")]
    public void Captions_in_both_languages(OptionText code, string english, string spanish)
    {
        var world = WorldWithLanguage(0);
        Assert.Equal(english, DialogScript.OptionsText(code));
        // The same world is switched between the two lookups, so a caption remembered from the
        // English call would fail the Spanish check.
        world.Settings.SetInt("Language", 1);
        Assert.Equal(spanish, DialogScript.OptionsText(code));
    }

    [Fact]
    public void A_language_change_shows_in_the_next_lookup()
    {
        var world = WorldWithLanguage(0);
        Assert.Equal("Do you want to confirm?", DialogScript.DialogText(DialogTextType.WantsToConfirm));
        world.Settings.SetInt("Language", 1);
        Assert.Equal("¿Deseas confirmar?", DialogScript.DialogText(DialogTextType.WantsToConfirm));
        // Deleting the key must bring English back, which shows that the last language used is not
        // kept anywhere once the setting is gone.
        world.Settings.DeleteKey("Language");
        Assert.Equal("Do you want to confirm?", DialogScript.DialogText(DialogTextType.WantsToConfirm));
    }

    [Fact]
    public void Every_defined_code_has_a_text_in_both_languages()
    {
        // Only the rows whose text really is "Empty text block" (or "") may look like a missing row.
        var blank = new HashSet<DialogTextType>
        {
            DialogTextType.BuyComplete, DialogTextType.HaveYouRated, DialogTextType.AccuracyInfoGearCheck,
            DialogTextType.RandomJoke, DialogTextType.Empty,
        };
        // Walks the enum itself, so a code added without its texts fails here. Such a code needs a
        // row in both tables, or an entry in the set above if its text is meant to be blank.
        foreach (var code in Enum.GetValues<DialogTextType>())
        {
            if (blank.Contains(code))
                continue;
            Assert.NotEqual("Empty text block", DialogScript.EnglishDialog(code));
            // The one code allowed to have no Spanish row; it is still held to having an English
            // text.
            if (code != DialogTextType.CantOwnMoreBalls)
                Assert.NotEqual("Empty text block", DialogScript.SpanishDialog(code));
            Assert.NotEqual("", DialogScript.EnglishDialog(code));
        }
        // The table's 92 codes and the game's own two notices: a failed save, values set aside.
        Assert.Equal(94, Enum.GetValues<DialogTextType>().Length);
        // An unknown caption reads as an empty string, so a non-empty result shows that the code
        // has a row in the Spanish table.
        foreach (var code in Enum.GetValues<OptionText>())
            Assert.NotEqual("", DialogScript.SpanishOptions(code));
    }
}
