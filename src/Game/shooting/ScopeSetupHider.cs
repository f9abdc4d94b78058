namespace Game.shooting;

/// <summary>Hides its object when it is created in a mode that shows no scope set-up (the ballistic-table and incremental modes).</summary>
public class ScopeSetupHider : Component
{
    /// <summary>Hides the object when the mode only shows tables.</summary>
    public override void Created()
    {
        if (GameModeAndGear.Instance?.Logic.justTables == true)
            GameObject.SetActive(false);
    }
}
