namespace Game.shooting;

/// <summary>Hides its object, before the first frame, outside the simulation mode.</summary>
public class SimulationHider : Component
{
    /// <summary>Hides the object unless the mode simulates.</summary>
    public override void Started()
    {
        if (GameModeAndGear.Instance?.Logic.simulation != true)
            GameObject.SetActive(false);
    }
}

/// <summary>Hides its object, before the first frame, in the simulation mode.</summary>
public class SimulationUnHider : Component
{
    /// <summary>Hides the object when the mode simulates.</summary>
    public override void Started()
    {
        if (GameModeAndGear.Instance?.Logic.simulation == true)
            GameObject.SetActive(false);
    }
}

/// <summary>Hides its object, before the first frame, in the tutorial and simulation modes.</summary>
public class TutSimHider : Component
{
    /// <summary>Hides the object in a tutorial or simulation mode (or one derived from them).</summary>
    public override void Started()
    {
        if (GameModeAndGear.Instance?.Logic is PracticeGameMode)
            GameObject.SetActive(false);
    }
}
