namespace Game.shooting;

/// <summary>The tutorial's mode: six bullets that refill, no pay, the wind and range shown; the round never ends.</summary>
public class TutorialGameMode : PracticeGameMode
{
    /// <summary>A tutorial round.</summary>
    public TutorialGameMode(EndGame? ender) : base(ender) { }
}
