/*
 * Covers the life of a dialog: which parts each kind shows, its text and language, which action a
 * button runs, and what is left after closing. Tests create dialogs through the static
 * DialogScript methods, which return nothing, so the helpers find the results among the root
 * objects of the active scene. Closing hides the visible part but keeps the object, so the helpers
 * separate dialogs that exist from dialogs that are open. Buttons are pressed through their
 * components or the click methods are called directly, without layout or touch input.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Game.content;
using Game.frontend;

namespace Game.Tests.Frontend;

public class DialogTests
{
    readonly World world = new();

    public DialogTests() => FrontendTemplates.Register(world);

    /// <summary>
    /// Includes closed dialogs. Roots without a DialogScript give null, which OfType drops. Tests
    /// that index the result expect creation order, the first dialog made at index 0.
    /// </summary>
    List<DialogScript> Dialogs() => world.Scenes.ActiveScene.RootObjects
        .Where(o => !o.IsDestroyed).Select(o => o.GetComponent<DialogScript>()).OfType<DialogScript>().ToList();

    /// <summary>
    /// Fails on none as well as on several, so a test using it also checks that exactly one dialog
    /// was built, open or closed.
    /// </summary>
    DialogScript Only() => Assert.Single(Dialogs());

    List<DialogScript> Open() => Dialogs().Where(d => !d.IsClosed).ToList();

    // A closed dialog stays in the scene with its visible part hidden.
    static void AssertClosedAndKept(DialogScript d)
    {
        Assert.True(d.IsClosed);
        Assert.False(d.GameObject.IsDestroyed);
        Assert.False(Shown(d.DialogStuff));
    }

    /// <summary>
    /// Reads the object's own flag and not its parents', so a part can count as shown while the
    /// dialog around it is hidden. A missing part counts as not shown.
    /// </summary>
    static bool Shown(GameObject? o) => o is not null && o.ActiveSelf;

    static Button ButtonIn(GameObject group, string name) =>
        group.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    void Frame() => world.Frame(1f / 30f);

    /// <summary>
    /// The flags follow the order of the array built in the test. In each row exactly one of the
    /// last four is true, the button group of that kind; only the input kind swaps Message for
    /// TextInputMessage.
    /// </summary>
    public static TheoryData<string, bool[]> Kinds => new()
    {
        // Message, TextInputMessage, DialogStuff, OneDialog, TwoDialog, MultiDialog, TextInputDialog
        { "two", [true, false, true, false, true, false, false] },
        { "one", [true, false, true, true, false, false, false] },
        { "input", [false, true, true, false, false, false, true] },
        { "multi", [true, false, true, false, false, true, false] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_shows_its_own_parts(string kind, bool[] expected)
    {
        switch (kind)
        {
            // The argument list picks the kind: two actions and a type give two buttons, while one
            // action, a type and an ending give a one-button notice.
            case "two": DialogScript.CreateDialog(null, null, DialogTextType.WantsToConfirm); break;
            case "one": DialogScript.CreateDialog(null, DialogTextType.MoneyLack, ""); break;
            case "input": DialogScript.CreateNamingDialog(null, DialogTextType.NameChange); break;
            default: DialogScript.CreateMultiDialog([null], DialogTextType.Language, [OptionText.English], FirstButton.None); break;
        }
        var d = Only();
        bool[] shown = [Shown(d.Message), Shown(d.TextInputMessage), Shown(d.DialogStuff), Shown(d.OneDialog), Shown(d.TwoDialog), Shown(d.MultiDialog), Shown(d.TextInputDialog)];
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData(0, "Transaction completed.")]
    [InlineData(1, "Transacción completeda.")]
    public void A_notice_shows_its_text_in_the_stored_language(int language, string expected)
    {
        // Must precede the dialog's creation, because the text is chosen when the dialog is built.
        world.Settings.SetInt("Language", language);
        DialogScript.CreateDialog(null, DialogTextType.TransactionCompleted, "");
        Assert.Equal(expected, Only().DisplayMessage!.Value);
    }

    [Fact]
    public void A_notice_appends_its_ending_without_a_separator()
    {
        // The stored text is "You gained " with its own trailing space, so adding "800$" gives
        // "You gained 800$". A separator added by the code would show up as a double space.
        DialogScript.CreateDialog(null, DialogTextType.GainedMoneyX, "800$");
        Assert.Equal("You gained 800$", Only().DisplayMessage!.Value);
    }

    [Fact]
    public void The_language_is_read_for_each_dialog()
    {
        // Built while no language is stored, so it is English, and it keeps that text after the
        // setting changes; only the second dialog is Spanish, its button caption included.
        DialogScript.CreateDialog(null, DialogTextType.Exiting, "");
        world.Settings.SetInt("Language", 1);
        DialogScript.CreateDialog(null, DialogTextType.Exiting, "");
        var d = Dialogs();
        Assert.Equal("You are exiting the game.", d[0].DisplayMessage!.Value);
        Assert.Equal("Estás saliendo del juego.", d[1].DisplayMessage!.Value);
        Assert.Equal("Aceptar", d[1].OneDialog!.Transform.Find("Accept/Text")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("Accept", "accept")]
    [InlineData("Cancel", "cancel")]
    public void Two_buttons_run_their_own_action_after_hiding_the_dialog_which_stays_in_the_scene(string pressed, string expected)
    {
        var ran = new List<string>();
        // Declared before the lambdas because they capture it, and filled in before any button is
        // pressed. An action that runs while the dialog is still visible adds " while shown" to
        // its entry, so the single comparison checks both which action ran and that hiding came
        // first.
        DialogScript? dialog = null;
        DialogScript.CreateDialog(() => ran.Add("accept" + (Shown(dialog!.DialogStuff) ? " while shown" : "")),
                                  () => ran.Add("cancel" + (Shown(dialog!.DialogStuff) ? " while shown" : "")),
                                  DialogTextType.WantsToConfirm);
        dialog = Only();
        var root = dialog.GameObject;
        Assert.Equal("Do you want to confirm?", dialog.DisplayMessage!.Value);
        ButtonIn(dialog.TwoDialog!, pressed).Press();
        ButtonIn(dialog.TwoDialog!, pressed).Press(); // a second tap before the dialog is gone
        Assert.Equal([expected], ran);
        Frame();
        Assert.Empty(Open());
        AssertClosedAndKept(dialog);
        Assert.Same(root, Only().GameObject);
    }

    // Every call builds a fresh dialog; a closed one is hidden, never destroyed, until its scene goes.
    [Fact]
    public void Each_notice_is_a_fresh_dialog_and_closed_ones_stay_hidden()
    {
        for (int i = 0; i < 3; i++)
        {
            DialogScript.CreateDialog(null, DialogTextType.ItemAdded, "");
            // Assert.Single over the open dialogs fails if an earlier round left its dialog open,
            // so each pass also checks the one before it.
            ButtonIn(Assert.Single(Open()).OneDialog!, "Accept").Press();
            Frame();
        }
        var all = Dialogs();
        Assert.Equal(3, all.Count);
        Assert.Equal(3, all.Distinct().Count());
        Assert.All(all, AssertClosedAndKept);
    }

    [Fact]
    public void A_failing_action_still_closes_the_dialog()
    {
        DialogScript.CreateDialog(() => throw new InvalidOperationException("boom"), DialogTextType.ItemAdded, "");
        var d = Only();
        // The exception reaches the caller instead of being swallowed, and the dialog must be
        // closed all the same, or the player would be stuck behind it.
        Assert.Throws<InvalidOperationException>(d.Click1);
        Frame();
        AssertClosedAndKept(d);
        d.Click1(); // closed: the action does not run again
    }

    [Fact]
    public void Several_dialogs_keep_their_own_actions()
    {
        var ran = new List<int>();
        DialogScript.CreateDialog(() => ran.Add(1), DialogTextType.ItemAdded, "");
        DialogScript.CreateDialog(() => ran.Add(2), DialogTextType.ItemAdded, "");
        var d = Dialogs();
        // Clicked in reverse order of creation. If the dialogs shared one stored action, the later
        // one would have replaced the first and the result would be 2, 2.
        d[1].Click1();
        d[0].Click1();
        Assert.Equal([2, 1], ran);
    }

    [Fact]
    public void The_text_input_dialog_starts_empty_and_hands_over_the_typed_text()
    {
        string? got = null;
        DialogScript.CreateNamingDialog(t => got = t, DialogTextType.NameChange);
        var d = Only();
        Assert.Equal("Write a name: ", d.DisplayInputMessage!.Value);
        Assert.Equal("", d.InputedText!.Text);
        // Stands for the player's typing, done after the dialog opened; the action must receive
        // the field's content at the moment of acceptance, not the empty text it started with.
        d.InputedText.Text = "My rifle";
        ButtonIn(d.TextInputDialog!, "Accept").Press();
        Assert.Equal("My rifle", got);
        Assert.False(Shown(d.DialogStuff));
    }

    [Fact]
    public void Missing_actions_are_skipped_and_the_dialog_still_closes()
    {
        DialogScript.CreateNamingDialog(null, DialogTextType.NameChange);
        DialogScript.CreateDialog(null, null, DialogTextType.WantsToConfirm);
        foreach (var d in Dialogs())
        {
            // Both handlers are called on both dialogs, whatever their kind, so this covers null
            // actions and also a second call on a dialog that may already be closed.
            d.ClickTextAccepted();
            d.Click2();
        }
        Frame();
        Assert.Empty(Open());
        Assert.All(Dialogs(), AssertClosedAndKept);
    }

    [Fact]
    public void A_multi_button_dialog_shows_its_buttons_in_order_and_closes_on_a_choice()
    {
        var ran = new List<string>();
        DialogScript.CreateMultiDialog([() => ran.Add("exit"), () => ran.Add("cancel")], DialogTextType.Exiting,
            [OptionText.Exit, OptionText.Cancel], FirstButton.None);
        var d = Only();
        var parent = d.MultiDialog_Button_Parent!;
        // Read from the transform's children, whose order is the order on screen; the check
        // against multibuttons below then ties the list to that same order.
        var buttons = Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject.GetComponent<DialogButtonScript>()!).ToList();
        Assert.Equal(["Exit", "Cancel"], buttons.Select(b => b.Caption));
        Assert.Equal(buttons.Select(b => b.GameObject), d.multibuttons);

        var second = buttons[1];
        // Kept so that the pressed button can still be checked after the frame, when it is no
        // longer under the dialog.
        var secondObject = second.GameObject;
        second.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(["cancel"], ran);
        Assert.Null(second.Transform.Parent);           // taken out of the dialog
        Assert.False(Shown(second.DisableAfter));         // the dialog is hidden
        Assert.Same(d.DialogStuff, second.DisableAfter);
        buttons[0].Execute();                             // the dialog is closing: nothing more runs
        Assert.Equal(["cancel"], ran);
        Frame();
        // The button that left the dialog is freed; the dialog itself stays, hidden, with its other button.
        Assert.True(secondObject.IsDestroyed);
        AssertClosedAndKept(d);
        Assert.False(buttons[0].GameObject.IsDestroyed);
        // Taking the button out of the dialog gives it no parent, so a button that was not freed
        // would be counted here as a second live root.
        Assert.Single(world.Scenes.ActiveScene.RootObjects, o => !o.IsDestroyed);
    }

    [Fact]
    public void A_multi_button_dialog_rebuilt_drops_its_old_buttons()
    {
        DialogScript.CreateMultiDialog([null, null, null], DialogTextType.RateInStars,
            [OptionText.st1, OptionText.st2, OptionText.st3], FirstButton.None);
        var d = Only();
        // Copied because the rebuild changes which buttons multibuttons holds; the copy still
        // reaches the three old ones.
        var old = d.multibuttons.ToList();
        // Called on the existing dialog, unlike the static methods, so it refills the same object:
        // three buttons become one, and the old ones are gone once a frame has passed.
        d.CreateMultiDialog_old([null], DialogTextType.Language, [OptionText.Espanol], FirstButton.None);
        Frame();
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.Single(d.multibuttons);
        Assert.Equal("Español", d.multibuttons[0].GetComponent<DialogButtonScript>()!.Caption);
        Assert.Equal("Select a Language.\nSelecciona un Idioma.", d.DisplayMessage!.Value);
    }

    [Fact]
    public void Captions_outside_the_table_or_missing_read_empty()
    {
        // Two actions but one caption. The first button reads empty because code 31 has no row,
        // the second because no caption was given for it, so the number of actions decides the
        // number of buttons.
        DialogScript.CreateMultiDialog([null, null], DialogTextType.Empty, [(OptionText)31], FirstButton.None);
        Assert.Equal(["", ""], Only().multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!.Caption));
    }

    [Fact]
    public void A_missing_dialog_template_is_logged_and_shows_nothing()
    {
        // Built after the class's own world and given no templates. The static calls below act on
        // this newer world, which is why the Dialog template is missing although the constructor
        // registered it elsewhere.
        var bare = new World();
        using var log = Log.Capture();
        bool ran = false;
        DialogScript.CreateDialog(() => ran = true, DialogTextType.MoneyLack, "");
        DialogScript.CreateMultiDialog([() => ran = true], DialogTextType.MoneyLack, [OptionText.Accept], FirstButton.None);
        Assert.True(log.Contains("Dialog", LogLevel.Error));
        Assert.False(ran);
        Assert.Empty(bare.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void The_dialog_draws_over_every_screen_and_takes_every_tap()
    {
        DialogScript.CreateDialog(null, DialogTextType.MoneyLack, "");
        var d = Only();
        Assert.True(d.GetComponent<Canvas>()!.SortOrder >= FrontendTemplates.DialogSortOrder);
        // The raycast target on the visible part is what stops taps from falling through to
        // screens below; the sort order only decides what is drawn on top.
        Assert.True(d.DialogStuff!.GetComponent<Image>()!.RaycastTarget);
    }
}
