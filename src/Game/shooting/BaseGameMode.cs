using Game.frontend;

namespace Game.shooting;

/// <summary>
/// The rules of one round on a range scene: the bullets left, the money earned this round, the last
/// reward and the end-of-round callback, plus the aids the screens offer. Scoring pays through
/// <see cref="AddReward"/> and the flying bullet spends through <see cref="RemoveBullet"/> at every
/// impact, in that order. Main thread only.
/// </summary>
/// <remarks>
/// A round ends once: <see cref="FinishGame"/> banks the round's money and opens the end screen, and
/// a second call does nothing until a subclass's <see cref="FastRestart"/> calls
/// <see cref="RestartRound"/>. Bullets already in flight when the magazine runs out still land after
/// the end; what they earn is banked the moment it is earned (see <see cref="PayReward"/>), so no
/// money is shown that the inventory never receives.
/// </remarks>
public abstract class BaseGameMode
{
    /// <summary>Set by the simulation mode only: the round uses the simulation's own rifle and cartridge.</summary>
    public bool custom_weapon_ammo;

    /// <summary>The round is played with the ballistic tables instead of the scope set-up.</summary>
    public bool justTables;

    /// <summary>The scope calculator and the wind compass show the wind by themselves.</summary>
    public bool autoWind;

    /// <summary>The scope view shows the range-finder readout.</summary>
    public bool ranger;

    /// <summary>The simulation is on: objects marked for it are shown or hidden.</summary>
    public bool simulation;

    /// <summary>Money earned in this round.</summary>
    public float currentRewardedMoney;

    /// <summary>Bullets left in this round.</summary>
    public int bullets = 24;

    /// <summary>Money of the last rewarded hit.</summary>
    public float lastReward;

    /// <summary>The end-of-round callback.</summary>
    public EndGame? finishEvent;

    bool roundFinished;

    /// <summary>A mode with 24 bullets whose round ends by calling <paramref name="ender"/>.</summary>
    protected BaseGameMode(EndGame? ender) => finishEvent = ender;

    /// <summary>The bullets left, as a float for the labels.</summary>
    public float Bullets => bullets;

    /// <summary>Money of the last rewarded hit.</summary>
    public float LastReward => lastReward;

    /// <summary>Whether the scope view shows the range finder.</summary>
    public bool Ranger => ranger;

    /// <summary>Whether the round is played with the ballistic tables.</summary>
    public bool JustTables => justTables;

    /// <summary>Whether the round uses the simulation's own rifle and cartridge.</summary>
    public bool CustomWeaponAmmo => custom_weapon_ammo;

    /// <summary>Whether the simulation is on.</summary>
    public bool Simulation => simulation;

    /// <summary>Whether the wind is shown by itself.</summary>
    public bool AutoWind => autoWind;

    /// <summary>Money earned in this round.</summary>
    public float CurrentRewardedMoney => currentRewardedMoney;

    /// <summary>Whether this round has ended and its money has been banked.</summary>
    public bool IsRoundFinished => roundFinished;

    /// <summary>Spends one bullet; called by the flying bullet once at every impact, after scoring.</summary>
    public abstract void RemoveBullet();

    /// <summary>
    /// Turns a scored hit into money: <paramref name="delta_reward"/> is the distance / 10 × the hit's
    /// modifier and <paramref name="target_modifier"/> the modifier itself. Called once per scored hit.
    /// </summary>
    public abstract void AddReward(float delta_reward, float target_modifier);

    /// <summary>Runs when a round begins.</summary>
    public abstract void StartGame();

    /// <summary>Brings the mode back to its starting values for a replay in the same scene.</summary>
    public abstract void FastRestart();

    /// <summary>
    /// Ends the round: banks <see cref="currentRewardedMoney"/>, logs the completed round, advances the
    /// prompt counter by 2 and the stored "rounds" by 1 (staying at the largest whole number once
    /// there), all in one save, then calls <see cref="finishEvent"/>.
    /// The money, last reward and bullets stay as they are for the end screen. Runs once per round.
    /// </summary>
    public void FinishGame()
    {
        if (roundFinished)
            return;
        roundFinished = true;
        Log.Info("Finish Game");
        var store = World.Current?.Settings ?? throw new InvalidOperationException("No world is current: the round counter lives in its settings store.");
        // The money, the prompt counter and the round count reach the disk together, in one save: a
        // crash in between must not bank the money without the round, or the other way round.
        using (store.HoldSaves())
        {
            Inventory_Persistance.AddMoney(currentRewardedMoney);
            ExtraManager.LogCompletedRound(currentRewardedMoney);
            DailyRewards.AdvancePopUpBy(2);
            // A counter at its largest stays there rather than turning negative.
            int rounds = store.GetInt("rounds", 0);
            store.SetInt("rounds", rounds == int.MaxValue ? rounds : rounds + 1);
            store.Save();
        }
        if (finishEvent is null)
            Log.Error("Finish Event was not set");
        else
            finishEvent();
    }

    /// <summary>
    /// Records <paramref name="reward"/> as the last reward and adds it to the round's money; after the
    /// round has ended (a bullet that was still flying) the amount is banked at once as well.
    /// </summary>
    protected void PayReward(float reward)
    {
        lastReward = reward;
        currentRewardedMoney += reward;
        if (roundFinished)
            Inventory_Persistance.AddMoney(reward);
    }

    /// <summary>Starts a new round: clears the money and last reward, sets the bullets and lets the round end again.</summary>
    protected void RestartRound(int startBullets)
    {
        lastReward = 0f;
        currentRewardedMoney = 0f;
        bullets = startBullets;
        roundFinished = false;
    }

    /// <summary>The magazine rule of the paying modes: one bullet less, and the step from 1 to 0 ends the round.</summary>
    protected void SpendBullet()
    {
        int before = bullets;
        bullets = before - 1;
        if (before == 1)
            FinishGame();
    }
}
