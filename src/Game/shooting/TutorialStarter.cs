using Engine.Routines;
using Game.frontend;

namespace Game.shooting;

/// <summary>
/// The tutorial: sets up a tutorial round in a fixed wind and walks the player through one scripted
/// sequence (scope view, two targets, the scope calculator set to 300, a third target, the ballistic
/// tables), one dialog a step, waiting for each step's event on <see cref="GameEvents"/> and raising the
/// flags that make the matching buttons pulse.
/// </summary>
/// <remarks>
/// The tutorial can be left at any step: the gameplay screen's pause button (the STOP of the last
/// dialog; the back key presses it) leads to the menu, and <see cref="Leave"/> does the same from code.
/// Leaving stops the sequence and takes every handler it put on the event hub off again, also when its
/// object is disabled or destroyed midway (a scene load), so no step waits on with nobody to finish it.
/// The tutorial does not take the back key itself: with the calculator or the tables open, the back
/// key closes them and must not throw the player out of the tutorial.
/// </remarks>
public class TutorialStarter : Component
{
    /// <summary>What the last hit since the watch began was.</summary>
    public enum HitType
    {
        no = 0,
        yes = 1,
        missed = 2,
    }

    public bool Stop, Calculator, Eye, BulletCam, BallisticTable;

    /// <summary>The 300 m range task is running.</summary>
    public bool Ranging300;

    /// <summary>The ballistic tables are open.</summary>
    public bool ballisticView;

    public HitType hasbeenhit;

    /// <summary>The awaited scope calculator event came.</summary>
    public bool scopeSetup;

    /// <summary>The target part being watched.</summary>
    public TargetRewardScript? checking;

    public TargetRewardScript? Target1, Target2, Target3;

    /// <summary>The scene <see cref="Leave"/> goes to; where it is not registered, <see cref="FallbackScene"/>.</summary>
    public string LeaveToScene = "Menu";

    /// <summary>Where <see cref="Leave"/> goes when <see cref="LeaveToScene"/> is not there.</summary>
    public string FallbackScene = "Range";

    /// <summary>The sequence's step (1 to 16) while it runs, 0 before it starts, -1 once it has ended or was left.</summary>
    public int Step { get; private set; }

    Routine? sequence;
    TargetDisplay? display;
    readonly GameEvents.HitEventDelegate hitRegister;
    readonly GameEvents.ScopeSetupViewDelegate interfaceSetup;
    readonly GameEvents.FastScopeSetupDelegate setupScope;
    readonly GameEvents.BallisticTablesViewDelegate viewOpen;
    readonly GameEvents.BallisticTablesCloseDelegate viewClose;

    public TutorialStarter()
    {
        hitRegister = HitRegister;
        interfaceSetup = InterfaceSetup;
        setupScope = SetupScope;
        viewOpen = BallisticViewOpenEvent;
        viewClose = BallisticViewCloseEvent;
    }

    public override void Created() => GameModeAndGear.ScopeMode = false;

    /// <summary>Sets up the tutorial round and shows the welcome, whose accept starts the sequence.</summary>
    public override void Started()
    {
        if (GameModeAndGear.Instance is not { } game)
            return;
        game.SetADefaultScope();
        game.SetGameMode(GameType.Tutorial);
        game.SetWind(new Vector3(8f, 0f, 0f));
        game.SetAtmDefault();
        game.StartTutorial();
        DialogScript.CreateDialog(StartTutorial, DialogTextType.WelcomeToTheTutorial, "");
    }

    /// <summary>Begins the sequence (the welcome dialog's accept); a second call does nothing.</summary>
    public void StartTutorial()
    {
        if (sequence is not null || Step < 0 || !IsAlive)
            return;
        sequence = StartRoutine(Tutorial());
    }

    /// <summary>Stops the sequence, takes its handlers off the hub and goes to <see cref="LeaveToScene"/>.</summary>
    public void Leave()
    {
        EndSequence();
        if (World.Scenes.Has(LeaveToScene))
            World.Scenes.Load(LeaveToScene);
        else if (World.Scenes.Has(FallbackScene))
            World.Scenes.Load(FallbackScene);
    }

    public override void Disabled() => EndSequence();

    public override void Destroyed() => EndSequence();

    void EndSequence()
    {
        if (sequence is not null)
            StopRoutine(sequence);
        sequence = null;
        RemoveHandlers();
        display?.Targets.Clear();
        Step = -1;
    }

    void RemoveHandlers()
    {
        GameEvents.HitRegister -= hitRegister;
        GameEvents.ScopeSetupViewRegister -= interfaceSetup;
        GameEvents.FastScopeSetupRegister -= setupScope;
        GameEvents.BallisticTablesViewRegister -= viewOpen;
        GameEvents.BallisticTablesCloseRegister -= viewClose;
    }

    public void HitRegister(TargetRewardScript? target, Vector3 shooter, Vector3 point) =>
        hasbeenhit = target is not null && target == checking ? HitType.yes : HitType.missed;

    public void InterfaceSetup() => scopeSetup = true;

    public void SetupScope(float distance)
    {
        if (MathF.Abs(300f - distance) < 50f)
            scopeSetup = true;
    }

    public void BallisticViewOpenEvent() => ballisticView = true;

    public void BallisticViewCloseEvent() => ballisticView = false;

    void Highlights(bool stop, bool calculator, bool eye, bool bulletCam)
    {
        Stop = stop;
        Calculator = calculator;
        Eye = eye;
        BulletCam = bulletCam;
    }

    void Watch(TargetRewardScript? t)
    {
        hasbeenhit = HitType.no;
        checking = t;
        GameEvents.HitRegister -= hitRegister;
        GameEvents.HitRegister += hitRegister;
    }

    void Show(TargetRewardScript? t)
    {
        if (t is not null)
            display?.Targets.Add(t.Transform);
    }

    static void Dialog(DialogTextType code) => DialogScript.CreateDialog(static () => { }, code, "");

    IEnumerator<Wait> Tutorial()
    {
        Step = 1;
        display = World.FindFirst<TargetDisplay>();
        display?.Targets.Clear();
        ExtraManager.LogStartTutorial();
        yield return Wait.Seconds(1f);

        Step = 2;
        Dialog(DialogTextType.ScopeIn);
        yield return Wait.NextFrame;
        BallisticTable = false;
        Highlights(false, false, true, false);

        Step = 3;
        while (!GameModeAndGear.ScopeMode)
            yield return Wait.NextFrame;
        BallisticTable = false;
        Highlights(false, false, false, false);
        Show(Target1);
        yield return Wait.Seconds(1f);

        Step = 4;
        Dialog(DialogTextType.ShootTheNearestTargetThenTheSecond);
        Watch(Target1);

        Step = 5;
        while (hasbeenhit != HitType.yes)
            yield return Wait.NextFrame;
        GameEvents.HitRegister -= hitRegister;
        display?.Targets.Clear();
        ExtraManager.LogStep1Tutorial();
        Show(Target2);
        Watch(Target2);

        Step = 6;
        while (hasbeenhit != HitType.yes)
            yield return Wait.NextFrame;
        GameEvents.HitRegister -= hitRegister;
        display?.Targets.Clear();
        BallisticTable = false;
        Highlights(false, true, false, false);
        ExtraManager.LogStep2Tutorial();
        yield return Wait.Seconds(1f);

        Step = 7;
        Dialog(DialogTextType.GoodGoToScopeSetup);
        scopeSetup = false;
        GameEvents.ScopeSetupViewRegister += interfaceSetup;

        Step = 8;
        while (!scopeSetup)
            yield return Wait.NextFrame;
        GameEvents.ScopeSetupViewRegister -= interfaceSetup;
        Ranging300 = true;
        ExtraManager.LogStep3Tutorial();
        yield return Wait.Seconds(1f);

        Step = 9;
        Dialog(DialogTextType.GoodSetUpWindageAndElevationTo300);
        scopeSetup = false;
        GameEvents.FastScopeSetupRegister += setupScope;

        Step = 10;
        while (!scopeSetup)
        {
            Calculator = false;
            yield return Wait.NextFrame;
        }
        GameEvents.FastScopeSetupRegister -= setupScope;
        BallisticTable = false;
        Ranging300 = false;
        Highlights(false, false, false, false);
        ExtraManager.LogStep4Tutorial();
        Show(Target3);
        yield return Wait.Seconds(1.1f);

        Step = 11;
        Dialog(DialogTextType.GoodShootTheThirdTarget);
        Watch(Target3);

        Step = 12;
        while (hasbeenhit != HitType.yes)
            yield return Wait.NextFrame;
        GameEvents.HitRegister -= hitRegister;
        display?.Targets.Clear();
        Highlights(false, false, false, false);
        BallisticTable = true;
        Ranging300 = false;
        yield return Wait.Seconds(1.1f);

        Step = 13;
        Dialog(DialogTextType.GoodNowOpenTheBallisticTables);
        GameEvents.BallisticTablesViewRegister += viewOpen;
        GameEvents.BallisticTablesCloseRegister += viewClose;

        Step = 14;
        while (!ballisticView)
            yield return Wait.NextFrame;
        while (ballisticView)
            yield return Wait.NextFrame;

        Step = 15;
        GameEvents.BallisticTablesViewRegister -= viewOpen;
        GameEvents.BallisticTablesCloseRegister -= viewClose;
        BallisticTable = false;
        ballisticView = false;
        ExtraManager.LogCompletedTutorial();
        DailyRewards.AdvancePopUpBy(1);
        yield return Wait.Seconds(1f);

        Step = 16;
        Dialog(DialogTextType.TheTutorialWasFinished);
        Highlights(true, false, false, false);
        sequence = null;
        Step = -1;
    }
}
