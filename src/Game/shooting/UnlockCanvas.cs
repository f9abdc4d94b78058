/*
 * Connects on-screen steppers to stored reticle settings, where a setting is an integer: a
 * position in a caption list, or 0 and 1 for a marker switch. Two tables tie a stepper to its
 * storage key and its change handler; Created walks them to set captions and listeners, then loads
 * the record with GetDots and shows it through SetInterfaceReticleOptions. Later a handler passes
 * its key and the new index to StoreIndex, which writes only while save_dot_config_override is
 * true, so Created must finish before user changes are kept. Update works apart from this and
 * swaps the visible half.
 */
using Game.frontend;

namespace Game.shooting;

/// <summary>
/// The reticle editor: a stepper for each of the 33 numbered options and each of the 68 marker
/// switches, a MIL/MOA stepper choosing which half is shown, and a reset. Every change is stored at
/// once; the scope's reticle picks the options up the next time it is built.
/// </summary>
public partial class UnlockCanvas : Component
{
    /// <summary>The panel's template name.</summary>
    public const string TemplateName = "ReticleEditor";

    /// <summary>Which half is shown: 0 mil, 1 MOA.</summary>
    public SelectionPanel? MilORMOA;

    /// <summary>The objects of the MOA half.</summary>
    public List<GameObject> MOA = [];

    /// <summary>The objects of the mil half.</summary>
    public List<GameObject> MIL = [];

    /// <summary>
    /// Steppers of the numbered options. A field left null is skipped both when the panel is filled
    /// and when a record is shown. Some names differ from their storage keys (MilWindDriftWidth is
    /// stored as "MILDriftWidth", MOAGridWidth as "GridMOAWidth"), so look the key up in
    /// OptionSteppers instead of deriving it from the field.
    /// </summary>
    public SelectionPanel? RulerCMHeight, RulerMILWidth, RulerMILSpacing, RulerMILCenterDisplace, RulerInchHeight, RulerMOAWidth, RulerMOASpacing, RulerMOACenterDisplace, DropMILWidth, DropMOAWidth, DOTCount, MOASpace, MOADotSize, MOABarDistance, MOABarWidth, MILSpace, MILDotSize, MILBarDistance, MILBarWidth, UseLine, UseSpinDrift, MOADotWidth, MILDotWidth, MilWindDriftWidth, MOAWindDriftWidth, MilGridWidth, MOAGridWidth, UseGrid, GridTopDownExtend, PyramidNeckSize, GrowDownExtent, DropReticleSpace, ReticleSpace;
    /// <summary>
    /// Steppers of the marker switches: four families of fifteen distances and two families of four
    /// drift speeds, 4 × 15 + 8 = 68. The distances are zero-padded here but not in the keys:
    /// MOA_Marker0200 belongs to "moadistance200". Null fields are skipped, as above.
    /// </summary>
    public SelectionPanel? MOA_Marker0200, MOA_Marker0400, MOA_Marker0600, MOA_Marker0800, MOA_Marker1000, MOA_Marker1200, MOA_Marker1400, MOA_Marker1600, MOA_Marker1800, MOA_Marker2000, MOA_Marker2200, MOA_Marker2400, MOA_Marker2600, MOA_Marker2800, MOA_Marker3000, MIL_Marker0200, MIL_Marker0400, MIL_Marker0600, MIL_Marker0800, MIL_Marker1000, MIL_Marker1200, MIL_Marker1400, MIL_Marker1600, MIL_Marker1800, MIL_Marker2000, MIL_Marker2200, MIL_Marker2400, MIL_Marker2600, MIL_Marker2800, MIL_Marker3000, MOA_DropMarker0200, MOA_DropMarker0400, MOA_DropMarker0600, MOA_DropMarker0800, MOA_DropMarker1000, MOA_DropMarker1200, MOA_DropMarker1400, MOA_DropMarker1600, MOA_DropMarker1800, MOA_DropMarker2000, MOA_DropMarker2200, MOA_DropMarker2400, MOA_DropMarker2600, MOA_DropMarker2800, MOA_DropMarker3000, MIL_DropMarker0200, MIL_DropMarker0400, MIL_DropMarker0600, MIL_DropMarker0800, MIL_DropMarker1000, MIL_DropMarker1200, MIL_DropMarker1400, MIL_DropMarker1600, MIL_DropMarker1800, MIL_DropMarker2000, MIL_DropMarker2200, MIL_DropMarker2400, MIL_DropMarker2600, MIL_DropMarker2800, MIL_DropMarker3000, MOA_Drift5, MOA_Drift10, MOA_Drift15, MOA_Drift20, MIL_Drift2, MIL_Drift4, MIL_Drift6, MIL_Drift8;

    /// <summary>False while the panel fills its own steppers: nothing is stored then.</summary>
    public bool save_dot_config_override;

    /// <summary>
    /// The half last applied by Update. It starts at -1, which Update never computes, so the first
    /// Update sets the visibility of both lists whichever half is chosen.
    /// </summary>
    int shownHalf = -1;

    /// <summary>
    /// Table of the numbered options. A key must match an entry of Options exactly, case included,
    /// because SetInterfaceReticleOptions looks it up there, and the caption count must equal that
    /// entry's Entries, because GetDots clamps to that range: RulerCMHeight has 50 captions and 50
    /// entries, so 49 is the last index in both. The row order carries no meaning. The table and
    /// its captions are built anew on each call, and the Stepper delegate reads its field when the
    /// loop invokes it.
    /// </summary>
    IEnumerable<(Func<SelectionPanel?> Stepper, string Key, string[] Captions, Action<string, int> Handler)> OptionSteppers() =>
    [
        (() => RulerCMHeight, "RulerCMHeight", getList(50, 39, 5f, "F0"), RulerCMHeightEvent),
        (() => RulerMILWidth, "RulerMILWidth", getList(50, 2, 0.1f, "F1"), RulerMILWidthEvent),
        (() => RulerMILSpacing, "RulerMILSpacing", getList(50, 9, 0.1f, "F1"), RulerMILSpacingEvent),
        (() => RulerMILCenterDisplace, "RulerMILCenterDisplace", getList(150, 19, 0.1f, "F1"), RulerMILCenterDisplaceEvent),
        (() => RulerInchHeight, "RulerInchHeight", getList(50, 39, 2f, "F0"), RulerInchHeightEvent),
        (() => RulerMOAWidth, "RulerMOAWidth", getList(36, 1, 0.5f, "F1"), RulerMOAWidthEvent),
        (() => RulerMOASpacing, "RulerMOASpacing", getList(36, 6, 0.5f, "F1"), RulerMOASpacingEvent),
        (() => RulerMOACenterDisplace, "RulerMOACenterDisplace", getList(100, 13, 0.5f, "F1"), RulerMOACenterDisplaceEvent),
        (() => DropMILWidth, "DropMILWidth", getList(80, 11, 0.025f, "F3"), DropMILWidthEvent),
        (() => DropMOAWidth, "DropMOAWidth", getList(70, 9, 0.1f, "F1"), DropMOAWidthEvent),
        (() => DOTCount, "DOTCount", getList(30, 9, 1f, "F0"), DOTCountEvent),
        (() => MOASpace, "MOASpace", getList(40, 39, 0.1f, "F1"), MOASpaceEvent),
        (() => MOADotSize, "MOADotSize", getList(20, 9, 0.1f, "F1"), MOADotSizeEvent),
        (() => MOABarDistance, "MOABarDistance", getList(120, 59, 1f, "F0"), MOABarDistanceEvent),
        (() => MOABarWidth, "MOABarWidth", getList(160, 39, 0.1f, "F1"), MOABarWidthEvent),
        (() => MILSpace, "MILSpace", getList(20, 9, 0.1f, "F1"), MILSpaceEvent),
        (() => MILDotSize, "MILDotSize", getList(20, 1, 0.1f, "F1"), MILDotSizeEvent),
        (() => MILBarDistance, "MILBarDistance", getList(40, 19, 1f, "F0"), MILBarDistanceEvent),
        (() => MILBarWidth, "MILBarWidth", getList(160, 9, 0.1f, "F1"), MILBarWidthEvent),
        (() => UseLine, "UseLine", Pick(["point (Default)", "line"], ["punto (por defecto)", "línea"]), UseLineEvent),
        (() => UseSpinDrift, "UseSpinDrift", Pick(["no", "yes (Default)"], ["no", "sí (por defecto)"]), UseSpinDriftEvent),
        (() => MOADotWidth, "MOADotWidth", getList(160, 19, 0.1f, "F1"), MOADotWidthEvent),
        (() => MILDotWidth, "MILDotWidth", getList(160, 3, 0.1f, "F1"), MILDotWidthEvent),
        (() => MilWindDriftWidth, "MILDriftWidth", getList(80, 11, 0.025f, "F3"), MILDriftWidthEvent),
        (() => MOAWindDriftWidth, "MOADriftWidth", getList(70, 9, 0.1f, "F1"), MOADriftWidthEvent),
        (() => MilGridWidth, "GridMILWidth", getList(80, 5, 0.025f, "F3"), MILGridWidthEvent),
        (() => MOAGridWidth, "GridMOAWidth", getList(70, 4, 0.1f, "F1"), MOAGridWidthEvent),
        (() => UseGrid, "UseGrid", Pick(["no (Default)", "yes"], ["no (por defecto)", "sí"]), UseGridEvent),
        (() => GridTopDownExtend, "GridTopDownExtend", getList(4, 0, 1f, "F1"), GridTopDownExtendEvent),
        (() => PyramidNeckSize, "PyramidNeckSize", getList(5, 4, 2f, "F1"), PyramidNeckSizeEvent),
        (() => GrowDownExtent, "GrowDownExtent", getList(4, 1, 1f, "F1"), GrowDownExtentEvent),
        (() => DropReticleSpace, "DropReticleSpace", Pick(DropReticleSpaceCaptions, SpanishDropReticleSpaceCaptions), DropReticleSpaceEvent),
        (() => ReticleSpace, "ReticleSpace", Pick(ReticleSpaceCaptions, SpanishReticleSpaceCaptions), ReticleSpaceEvent),
    ];

    /// <summary>
    /// Table of the marker switches. The keys must equal those generated by Switches(), which joins
    /// a prefix and a number; case counts, so "MOAdrift5" has capitals while "moadistance200" has
    /// none. There are no captions in the rows because all switches share the one off/on pair
    /// chosen in Created. A new distance or speed needs a row, a field and a handler here as well
    /// as its value in the storage arrays.
    /// </summary>
    IEnumerable<(Func<SelectionPanel?> Stepper, string Key, Action<string, int> Handler)> SwitchSteppers() =>
    [
        (() => MOA_Marker0200, "moadistance200", MOA_Distance200),
        (() => MOA_Marker0400, "moadistance400", MOA_Distance400),
        (() => MOA_Marker0600, "moadistance600", MOA_Distance600),
        (() => MOA_Marker0800, "moadistance800", MOA_Distance800),
        (() => MOA_Marker1000, "moadistance1000", MOA_Distance1000),
        (() => MOA_Marker1200, "moadistance1200", MOA_Distance1200),
        (() => MOA_Marker1400, "moadistance1400", MOA_Distance1400),
        (() => MOA_Marker1600, "moadistance1600", MOA_Distance1600),
        (() => MOA_Marker1800, "moadistance1800", MOA_Distance1800),
        (() => MOA_Marker2000, "moadistance2000", MOA_Distance2000),
        (() => MOA_Marker2200, "moadistance2200", MOA_Distance2200),
        (() => MOA_Marker2400, "moadistance2400", MOA_Distance2400),
        (() => MOA_Marker2600, "moadistance2600", MOA_Distance2600),
        (() => MOA_Marker2800, "moadistance2800", MOA_Distance2800),
        (() => MOA_Marker3000, "moadistance3000", MOA_Distance3000),
        (() => MIL_Marker0200, "mildistance200", MIL_Distance200),
        (() => MIL_Marker0400, "mildistance400", MIL_Distance400),
        (() => MIL_Marker0600, "mildistance600", MIL_Distance600),
        (() => MIL_Marker0800, "mildistance800", MIL_Distance800),
        (() => MIL_Marker1000, "mildistance1000", MIL_Distance1000),
        (() => MIL_Marker1200, "mildistance1200", MIL_Distance1200),
        (() => MIL_Marker1400, "mildistance1400", MIL_Distance1400),
        (() => MIL_Marker1600, "mildistance1600", MIL_Distance1600),
        (() => MIL_Marker1800, "mildistance1800", MIL_Distance1800),
        (() => MIL_Marker2000, "mildistance2000", MIL_Distance2000),
        (() => MIL_Marker2200, "mildistance2200", MIL_Distance2200),
        (() => MIL_Marker2400, "mildistance2400", MIL_Distance2400),
        (() => MIL_Marker2600, "mildistance2600", MIL_Distance2600),
        (() => MIL_Marker2800, "mildistance2800", MIL_Distance2800),
        (() => MIL_Marker3000, "mildistance3000", MIL_Distance3000),
        (() => MOA_DropMarker0200, "moadropdistance200", MOA_DropDistance200),
        (() => MOA_DropMarker0400, "moadropdistance400", MOA_DropDistance400),
        (() => MOA_DropMarker0600, "moadropdistance600", MOA_DropDistance600),
        (() => MOA_DropMarker0800, "moadropdistance800", MOA_DropDistance800),
        (() => MOA_DropMarker1000, "moadropdistance1000", MOA_DropDistance1000),
        (() => MOA_DropMarker1200, "moadropdistance1200", MOA_DropDistance1200),
        (() => MOA_DropMarker1400, "moadropdistance1400", MOA_DropDistance1400),
        (() => MOA_DropMarker1600, "moadropdistance1600", MOA_DropDistance1600),
        (() => MOA_DropMarker1800, "moadropdistance1800", MOA_DropDistance1800),
        (() => MOA_DropMarker2000, "moadropdistance2000", MOA_DropDistance2000),
        (() => MOA_DropMarker2200, "moadropdistance2200", MOA_DropDistance2200),
        (() => MOA_DropMarker2400, "moadropdistance2400", MOA_DropDistance2400),
        (() => MOA_DropMarker2600, "moadropdistance2600", MOA_DropDistance2600),
        (() => MOA_DropMarker2800, "moadropdistance2800", MOA_DropDistance2800),
        (() => MOA_DropMarker3000, "moadropdistance3000", MOA_DropDistance3000),
        (() => MIL_DropMarker0200, "mildropdistance200", MIL_DropDistance200),
        (() => MIL_DropMarker0400, "mildropdistance400", MIL_DropDistance400),
        (() => MIL_DropMarker0600, "mildropdistance600", MIL_DropDistance600),
        (() => MIL_DropMarker0800, "mildropdistance800", MIL_DropDistance800),
        (() => MIL_DropMarker1000, "mildropdistance1000", MIL_DropDistance1000),
        (() => MIL_DropMarker1200, "mildropdistance1200", MIL_DropDistance1200),
        (() => MIL_DropMarker1400, "mildropdistance1400", MIL_DropDistance1400),
        (() => MIL_DropMarker1600, "mildropdistance1600", MIL_DropDistance1600),
        (() => MIL_DropMarker1800, "mildropdistance1800", MIL_DropDistance1800),
        (() => MIL_DropMarker2000, "mildropdistance2000", MIL_DropDistance2000),
        (() => MIL_DropMarker2200, "mildropdistance2200", MIL_DropDistance2200),
        (() => MIL_DropMarker2400, "mildropdistance2400", MIL_DropDistance2400),
        (() => MIL_DropMarker2600, "mildropdistance2600", MIL_DropDistance2600),
        (() => MIL_DropMarker2800, "mildropdistance2800", MIL_DropDistance2800),
        (() => MIL_DropMarker3000, "mildropdistance3000", MIL_DropDistance3000),
        (() => MOA_Drift5, "MOAdrift5", MOA_Drift5Event),
        (() => MOA_Drift10, "MOAdrift10", MOA_Drift10Event),
        (() => MOA_Drift15, "MOAdrift15", MOA_Drift15Event),
        (() => MOA_Drift20, "MOAdrift20", MOA_Drift20Event),
        (() => MIL_Drift2, "MILdrift2", Mil_Drift2Event),
        (() => MIL_Drift4, "MILdrift4", Mil_Drift4Event),
        (() => MIL_Drift6, "MILdrift6", Mil_Drift6Event),
        (() => MIL_Drift8, "MILdrift8", Mil_Drift8Event),
    ];

    /// <summary>
    /// Caption k is (k + 1) × <paramref name="scaler"/> in <paramref name="format"/>; the one at
    /// <paramref name="def"/> is marked " (Default)" (" (por defecto)" in Spanish).
    /// </summary>
    public static string[] getList(int length, int def, float scaler, string format)
    {
        // A negative length gives an empty array instead of an exception.
        var list = new string[Math.Max(0, length)];
        // The mark only labels a caption. The value a fresh store receives comes from the
        // DotConfigData record, so def has to be kept equal to that record's default index by
        // hand.
        string mark = Pick(" (Default)", " (por defecto)");
        // The caption shows the value while the index k is what gets stored. With (80, 11, 0.025f,
        // "F3"), k = 0 gives "0.025" and k = 11 gives 12 × 0.025, shown as "0.300 (Default)". A
        // def outside the list marks nothing. ToString follows the current culture, so the decimal
        // separator can be a comma.
        for (int k = 0; k < list.Length; k++)
            list[k] = ((k + 1) * scaler).ToString(format) + (k == def ? mark : "");
        return list;
    }

    /// <summary>
    /// The language is chosen at the moment of the call. Created is where this class assigns
    /// captions, so a later change of language does not reach steppers that are already filled.
    /// </summary>
    static string Pick(string english, string spanish) => Game.frontend.UI_Text_Translator.Pick(english, spanish);

    /// <summary>
    /// Both arrays must have the same length and the same order of meanings, since the stored index
    /// is a position and has to select the same choice in either language.
    /// </summary>
    static string[] Pick(string[] english, string[] spanish) => Game.frontend.UI_Text_Translator.Pick(english, spanish);

    /// <summary>
    /// Fills the steppers with their captions and the stored options, binding each to its handler.
    /// Nothing is stored while it does so: the stored values are read before any handler can write.
    /// </summary>
    public override void Created()
    {
        // Must come before the listeners are bound and the indexes are set: a change event raised
        // during filling then reaches StoreIndex and is dropped there. The field is public, so it
        // may have been set to true from outside before this point.
        save_dot_config_override = false;
        foreach (var (stepper, _, captions, handler) in OptionSteppers())
        {
            // A panel may leave out some steppers; their options keep their stored values and are
            // simply not shown.
            if (stepper() is not { } s)
                continue;
            // The captions go in before SetInterfaceReticleOptions sets the index, so that the
            // index refers to this list and not to whatever the stepper held earlier.
            s.selectionOptions = captions;
            s.onTextChanged.AddListener(handler);
        }
        // The order matters: position 0 is off and position 1 is on, the same numbers that
        // SetStoredDots writes for a switch. One array is shared by all the switch steppers, so
        // altering an element would alter it for all of them.
        var offOn = Pick(["off", "on"], ["no", "sí"]);
        foreach (var (stepper, _, handler) in SwitchSteppers())
        {
            if (stepper() is not { } s)
                continue;
            s.selectionOptions = offOn;
            s.onTextChanged.AddListener(handler);
        }
        // GetDots runs first, as the argument, so the record is complete before a stepper is
        // touched. On a store without "DOTCount" it also writes the fresh options; that write goes
        // straight to the store and is not held back by the flag. It throws
        // InvalidOperationException when no world is current.
        SetInterfaceReticleOptions(GetDots());
        World.Settings.Save();
        // Comes last, so that changes count as the user's from here on. If an earlier step throws,
        // the flag stays false and the handlers store nothing.
        save_dot_config_override = true;
    }

    /// <inheritdoc />
    public override void Started()
    {
        // A value of 1 under "Reticle_Units" opens the panel on the MOA half; a missing key reads
        // as 0 and, like any other number, leaves the stepper as it is. MilORMOA stands in neither
        // table, so a half chosen later in the panel is not written back by this class. Update
        // notices the new index and swaps the objects.
        if (MilORMOA is not null && World.Settings.GetInt("Reticle_Units", 0) == 1)
            MilORMOA.Index = 1;
    }

    /// <inheritdoc />
    public override void Update()
    {
        // Only a change of half touches the objects; the options are read when the panel opens.
        int half = MilORMOA is { } m && m.Index != 0 ? 1 : 0;
        // Leaves the objects alone on the frames where the half is unchanged. An object switched
        // on or off elsewhere therefore keeps that state until the half changes again.
        if (half == shownHalf)
            return;
        // Remembered before the lists are walked, so the swap runs once per change of half.
        shownHalf = half;
        // Hides the other half first and shows the chosen one afterwards, so an object listed in
        // both halves ends up visible. Empty entries in the lists are skipped.
        foreach (var o in half == 1 ? MIL : MOA)
            o?.SetActive(false);
        // With half 1 this shows the MOA list, with 0 the mil list; the condition is the mirror of
        // the one in the loop above and the two must be changed together.
        foreach (var o in half == 1 ? MOA : MIL)
            o?.SetActive(true);
    }

    /// <summary>Shows <paramref name="d"/> in the steppers, every switch on or off as the record says.</summary>
    public void SetInterfaceReticleOptions(DotConfigData d)
    {
        // Checked before the loops, so a null record leaves all the steppers unchanged.
        ArgumentNullException.ThrowIfNull(d);
        // Created calls this while storing is off, but ResetAllDotConfigs calls it with the flag
        // as it stands, normally true. Change events raised by the assignments below can then
        // reach the store again, after ResetStoredDots has already written the same record.
        foreach (var (stepper, key, _, _) in OptionSteppers())
        {
            // The index is taken from the record without clamping: GetDots has already clamped
            // what it loads, and other callers must pass values inside the caption lists. Flags
            // come out of Get as 0 or 1. The "!" holds only while the keys of the stepper table
            // all occur in Options; an unknown key ends in a NullReferenceException here.
            if (stepper() is { } s)
                s.Index = Array.Find(Options, o => o.Key == key)!.Get(d);
        }
        // Indexed by key because the stepper rows and Switches() are separate lists that need not
        // share an order. ToDictionary throws on a duplicate key, so the generated keys must stay
        // distinct.
        var switches = Switches().ToDictionary(x => x.Key);
        foreach (var (stepper, key, _) in SwitchSteppers())
        {
            if (stepper() is { } s)
            {
                // A key that Switches() does not generate throws KeyNotFoundException here, which
                // shows a mistyped row as soon as its stepper is assigned.
                var (_, list, value, _) = switches[key];
                // A switch is on when its value is in the marker list of its family: with 600 in
                // MOADistanceMarkers the "moadistance600" stepper gets index 1, without it 0.
                // Values in a list that belong to no switch are not shown.
                s.Index = list(d).Contains(value) ? 1 : 0;
            }
        }
    }

    /// <summary>Puts the fresh options back, switches included, and shows them.</summary>
    public void ResetAllDotConfigs() => SetInterfaceReticleOptions(ResetStoredDots());

    // Options and switches alike wait for the panel, so filling the steppers never writes over a stored value.
    void StoreIndex(string key, int index)
    {
        // The handlers all pass through this one check, so a new handler should call StoreIndex
        // and not write to the settings itself.
        if (!save_dot_config_override)
            return;
        // The index is stored as it arrives, with no range check. The check happens on loading,
        // where GetDots clamps an option into its list: a 7 stored for PyramidNeckSize, which has
        // five entries, reads back as 4.
        World.Settings.SetInt(key, index);
        // Saved on each change, so no closing step is needed to keep an edit.
        World.Settings.Save();
    }

    /// <summary>
    /// This handler and those below share one pattern: the caption is ignored, because it is
    /// formatted and translated text, and the index is stored under a fixed key. Choosing "200
    /// (Default)" here stores 39, since (39 + 1) × 5 = 200. The key must be the one used in this
    /// handler's row of OptionSteppers, or the panel would show one setting and change another.
    /// </summary>
    public void RulerCMHeightEvent(string caption, int index) => StoreIndex("RulerCMHeight", index);
    public void RulerMILWidthEvent(string caption, int index) => StoreIndex("RulerMILWidth", index);
    public void RulerMILSpacingEvent(string caption, int index) => StoreIndex("RulerMILSpacing", index);
    public void RulerMILCenterDisplaceEvent(string caption, int index) => StoreIndex("RulerMILCenterDisplace", index);
    public void RulerInchHeightEvent(string caption, int index) => StoreIndex("RulerInchHeight", index);
    public void RulerMOAWidthEvent(string caption, int index) => StoreIndex("RulerMOAWidth", index);
    public void RulerMOASpacingEvent(string caption, int index) => StoreIndex("RulerMOASpacing", index);
    public void RulerMOACenterDisplaceEvent(string caption, int index) => StoreIndex("RulerMOACenterDisplace", index);
    public void DropMILWidthEvent(string caption, int index) => StoreIndex("DropMILWidth", index);
    public void DropMOAWidthEvent(string caption, int index) => StoreIndex("DropMOAWidth", index);
    /// <summary>
    /// "DOTCount" has a second role: GetDots takes its absence to mean that no options are stored
    /// and then overwrites the whole set with the fresh one. Renaming or removing this key would
    /// reset the other options at the next load.
    /// </summary>
    public void DOTCountEvent(string caption, int index) => StoreIndex("DOTCount", index);
    public void MOASpaceEvent(string caption, int index) => StoreIndex("MOASpace", index);
    public void MOADotSizeEvent(string caption, int index) => StoreIndex("MOADotSize", index);
    public void MOABarDistanceEvent(string caption, int index) => StoreIndex("MOABarDistance", index);
    public void MOABarWidthEvent(string caption, int index) => StoreIndex("MOABarWidth", index);
    public void MILSpaceEvent(string caption, int index) => StoreIndex("MILSpace", index);
    public void MILDotSizeEvent(string caption, int index) => StoreIndex("MILDotSize", index);
    public void MILBarDistanceEvent(string caption, int index) => StoreIndex("MILBarDistance", index);
    public void MILBarWidthEvent(string caption, int index) => StoreIndex("MILBarWidth", index);
    /// <summary>
    /// Loaded as a flag: GetDots takes 1 as on and any other number as off, so "line" has to stay
    /// the second caption.
    /// </summary>
    public void UseLineEvent(string caption, int index) => StoreIndex("UseLine", index);
    public void UseSpinDriftEvent(string caption, int index) => StoreIndex("UseSpinDrift", index);
    public void MOADotWidthEvent(string caption, int index) => StoreIndex("MOADotWidth", index);
    public void MILDotWidthEvent(string caption, int index) => StoreIndex("MILDotWidth", index);
    /// <summary>
    /// The key is "MILDriftWidth", while the record property filled from it is WindDriftMILWidth;
    /// Options makes the link. The MOA handler below follows the same pattern.
    /// </summary>
    public void MILDriftWidthEvent(string caption, int index) => StoreIndex("MILDriftWidth", index);
    public void MOADriftWidthEvent(string caption, int index) => StoreIndex("MOADriftWidth", index);
    /// <summary>
    /// The words of the key are in a different order from those of the method: "GridMILWidth", and
    /// "GridMOAWidth" for the handler below. The strings have to match Options, not the method
    /// names.
    /// </summary>
    public void MILGridWidthEvent(string caption, int index) => StoreIndex("GridMILWidth", index);
    public void MOAGridWidthEvent(string caption, int index) => StoreIndex("GridMOAWidth", index);
    public void UseGridEvent(string caption, int index) => StoreIndex("UseGrid", index);
    public void GridTopDownExtendEvent(string caption, int index) => StoreIndex("GridTopDownExtend", index);
    /// <summary>
    /// The captions run from 2.0 to 10.0 in steps of 2, so the highest choice arrives as index 4,
    /// the last one GetDots accepts unchanged.
    /// </summary>
    public void PyramidNeckSizeEvent(string caption, int index) => StoreIndex("PyramidNeckSize", index);
    public void GrowDownExtentEvent(string caption, int index) => StoreIndex("GrowDownExtent", index);
    /// <summary>
    /// Index 0 is the choice that follows the turrets and 1 the one that stays with the reticle;
    /// reordering the captions would change the meaning of values already stored.
    /// </summary>
    public void DropReticleSpaceEvent(string caption, int index) => StoreIndex("DropReticleSpace", index);
    public void ReticleSpaceEvent(string caption, int index) => StoreIndex("ReticleSpace", index);
    /// <summary>
    /// From here on the index is a switch state, 0 or 1, and not a position in a list of values.
    /// The distance is carried by the key alone: index 1 under "moadistance200" makes GetDots add
    /// 200 to MOADistanceMarkers, and 0 leaves it out.
    /// </summary>
    public void MOA_Distance200(string caption, int index) => StoreIndex("moadistance200", index);
    public void MOA_Distance400(string caption, int index) => StoreIndex("moadistance400", index);
    public void MOA_Distance600(string caption, int index) => StoreIndex("moadistance600", index);
    public void MOA_Distance800(string caption, int index) => StoreIndex("moadistance800", index);
    public void MOA_Distance1000(string caption, int index) => StoreIndex("moadistance1000", index);
    public void MOA_Distance1200(string caption, int index) => StoreIndex("moadistance1200", index);
    public void MOA_Distance1400(string caption, int index) => StoreIndex("moadistance1400", index);
    public void MOA_Distance1600(string caption, int index) => StoreIndex("moadistance1600", index);
    public void MOA_Distance1800(string caption, int index) => StoreIndex("moadistance1800", index);
    public void MOA_Distance2000(string caption, int index) => StoreIndex("moadistance2000", index);
    public void MOA_Distance2200(string caption, int index) => StoreIndex("moadistance2200", index);
    public void MOA_Distance2400(string caption, int index) => StoreIndex("moadistance2400", index);
    public void MOA_Distance2600(string caption, int index) => StoreIndex("moadistance2600", index);
    public void MOA_Distance2800(string caption, int index) => StoreIndex("moadistance2800", index);
    public void MOA_Distance3000(string caption, int index) => StoreIndex("moadistance3000", index);
    public void MIL_Distance200(string caption, int index) => StoreIndex("mildistance200", index);
    public void MIL_Distance400(string caption, int index) => StoreIndex("mildistance400", index);
    public void MIL_Distance600(string caption, int index) => StoreIndex("mildistance600", index);
    public void MIL_Distance800(string caption, int index) => StoreIndex("mildistance800", index);
    public void MIL_Distance1000(string caption, int index) => StoreIndex("mildistance1000", index);
    public void MIL_Distance1200(string caption, int index) => StoreIndex("mildistance1200", index);
    public void MIL_Distance1400(string caption, int index) => StoreIndex("mildistance1400", index);
    public void MIL_Distance1600(string caption, int index) => StoreIndex("mildistance1600", index);
    public void MIL_Distance1800(string caption, int index) => StoreIndex("mildistance1800", index);
    public void MIL_Distance2000(string caption, int index) => StoreIndex("mildistance2000", index);
    public void MIL_Distance2200(string caption, int index) => StoreIndex("mildistance2200", index);
    public void MIL_Distance2400(string caption, int index) => StoreIndex("mildistance2400", index);
    public void MIL_Distance2600(string caption, int index) => StoreIndex("mildistance2600", index);
    public void MIL_Distance2800(string caption, int index) => StoreIndex("mildistance2800", index);
    public void MIL_Distance3000(string caption, int index) => StoreIndex("mildistance3000", index);
    /// <summary>
    /// The drop switches use their own key prefixes and marker lists, so a distance can be on here
    /// and off among the plain distance markers.
    /// </summary>
    public void MOA_DropDistance200(string caption, int index) => StoreIndex("moadropdistance200", index);
    public void MOA_DropDistance400(string caption, int index) => StoreIndex("moadropdistance400", index);
    public void MOA_DropDistance600(string caption, int index) => StoreIndex("moadropdistance600", index);
    public void MOA_DropDistance800(string caption, int index) => StoreIndex("moadropdistance800", index);
    public void MOA_DropDistance1000(string caption, int index) => StoreIndex("moadropdistance1000", index);
    public void MOA_DropDistance1200(string caption, int index) => StoreIndex("moadropdistance1200", index);
    public void MOA_DropDistance1400(string caption, int index) => StoreIndex("moadropdistance1400", index);
    public void MOA_DropDistance1600(string caption, int index) => StoreIndex("moadropdistance1600", index);
    public void MOA_DropDistance1800(string caption, int index) => StoreIndex("moadropdistance1800", index);
    public void MOA_DropDistance2000(string caption, int index) => StoreIndex("moadropdistance2000", index);
    public void MOA_DropDistance2200(string caption, int index) => StoreIndex("moadropdistance2200", index);
    public void MOA_DropDistance2400(string caption, int index) => StoreIndex("moadropdistance2400", index);
    public void MOA_DropDistance2600(string caption, int index) => StoreIndex("moadropdistance2600", index);
    public void MOA_DropDistance2800(string caption, int index) => StoreIndex("moadropdistance2800", index);
    public void MOA_DropDistance3000(string caption, int index) => StoreIndex("moadropdistance3000", index);
    public void MIL_DropDistance200(string caption, int index) => StoreIndex("mildropdistance200", index);
    public void MIL_DropDistance400(string caption, int index) => StoreIndex("mildropdistance400", index);
    public void MIL_DropDistance600(string caption, int index) => StoreIndex("mildropdistance600", index);
    public void MIL_DropDistance800(string caption, int index) => StoreIndex("mildropdistance800", index);
    public void MIL_DropDistance1000(string caption, int index) => StoreIndex("mildropdistance1000", index);
    public void MIL_DropDistance1200(string caption, int index) => StoreIndex("mildropdistance1200", index);
    public void MIL_DropDistance1400(string caption, int index) => StoreIndex("mildropdistance1400", index);
    public void MIL_DropDistance1600(string caption, int index) => StoreIndex("mildropdistance1600", index);
    public void MIL_DropDistance1800(string caption, int index) => StoreIndex("mildropdistance1800", index);
    public void MIL_DropDistance2000(string caption, int index) => StoreIndex("mildropdistance2000", index);
    public void MIL_DropDistance2200(string caption, int index) => StoreIndex("mildropdistance2200", index);
    public void MIL_DropDistance2400(string caption, int index) => StoreIndex("mildropdistance2400", index);
    public void MIL_DropDistance2600(string caption, int index) => StoreIndex("mildropdistance2600", index);
    public void MIL_DropDistance2800(string caption, int index) => StoreIndex("mildropdistance2800", index);
    public void MIL_DropDistance3000(string caption, int index) => StoreIndex("mildropdistance3000", index);
    /// <summary>
    /// The number in the key is the wind speed, one of MoaDriftSpeeds. A missing key reads as off,
    /// like the distance switches.
    /// </summary>
    public void MOA_Drift5Event(string caption, int index) => StoreIndex("MOAdrift5", index);
    public void MOA_Drift10Event(string caption, int index) => StoreIndex("MOAdrift10", index);
    public void MOA_Drift15Event(string caption, int index) => StoreIndex("MOAdrift15", index);
    public void MOA_Drift20Event(string caption, int index) => StoreIndex("MOAdrift20", index);
    /// <summary>
    /// Unlike the other switches, a missing mil drift key reads as on. Switching one off therefore
    /// depends on the explicit 0 stored here; deleting the key instead would bring the mark back at
    /// the next load.
    /// </summary>
    public void Mil_Drift2Event(string caption, int index) => StoreIndex("MILdrift2", index);
    public void Mil_Drift4Event(string caption, int index) => StoreIndex("MILdrift4", index);
    public void Mil_Drift6Event(string caption, int index) => StoreIndex("MILdrift6", index);
    public void Mil_Drift8Event(string caption, int index) => StoreIndex("MILdrift8", index);
}
