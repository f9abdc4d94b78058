namespace Game.shooting;

/// <summary>The selectable modes of a range round; the per-scene game object builds the mode object for each.</summary>
public enum GameType
{
    /// <summary>The assisted mode: half pay, automatic wind and range-finder readouts.</summary>
    Helped = 0,

    /// <summary>The normal mode with the scope set-up.</summary>
    Raw = 1,

    /// <summary>One bullet that comes back with every paying hit; the pay factor grows with each.</summary>
    Incremental = 2,

    /// <summary>The tutorial: six bullets that refill, no pay.</summary>
    Tutorial = 3,

    /// <summary>The normal mode played with the ballistic tables, paying a third more.</summary>
    BallisticTables = 4,

    /// <summary>The simulation: custom gear, six bullets that refill, no pay.</summary>
    Simulation = 5,
}

/// <summary>The end-of-round callback of a mode.</summary>
public delegate void EndGame();
