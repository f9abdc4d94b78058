using Game.frontend;
using Game.shooting;

namespace Game.Ballistics;

/// <summary>
/// Keeps a screen's own windage and elevation steppers in step with the scope's clicks: while a scope
/// calculator is up the steppers follow the scope, otherwise the scope follows the steppers. A missing
/// game object or scope is logged once until it comes back, and the frame does nothing else.
/// </summary>
public class RangeSetupFollower : Component
{
    /// <summary>The windage click stepper of this screen.</summary>
    public SelectionPanel? Windage;

    /// <summary>The elevation click stepper of this screen.</summary>
    public SelectionPanel? Elevation;

    /// <summary>Whether the steppers have been given the scope's captions.</summary>
    public bool initialized;

    string? reported;
    GameModeAndGear? game;

    public override void Created()
    {
        if (FindScope() is not { } scope)
            return;
        Captions(scope);
        if (Windage is not null)
            Windage.Index = scope.windIndex;
        if (Elevation is not null)
            Elevation.Index = scope.ElevIndex;
    }

    public override void Update()
    {
        if (FindScope() is not { } scope)
            return;
        if (!initialized)
        {
            Captions(scope);
            initialized = true;
        }
        if (RangeSetup.RangeSetupFollowerFollowing)
        {
            if (Windage is not null)
                Windage.Index = scope.windIndex;
            if (Elevation is not null)
                Elevation.Index = scope.ElevIndex;
        }
        else
        {
            // A stepper without captions reads -1, which is no click: the scope keeps its own.
            if (Windage is not null && Windage.Index >= 0)
                scope.windIndex = Windage.Index;
            if (Elevation is not null && Elevation.Index >= 0)
                scope.ElevIndex = Elevation.Index;
        }
    }

    void Captions(ScopeAdjustData scope)
    {
        if (Windage is not null)
            Windage.selectionOptions = scope.WindOptions;
        if (Elevation is not null)
            Elevation.selectionOptions = scope.ElevOptions;
    }

    ScopeAdjustData? FindScope()
    {
        if (game is null || !game.IsAlive || game.GameObject.IsDestroyed)
            game = World.FindFirst<GameModeAndGear>();
        string? problem = game is null ? "Game Mode not found" : game.current_Scope is null ? "Scope not found" : null;
        if (problem is not null)
        {
            if (reported != problem)
                Log.Error(problem);
            reported = problem;
            return null;
        }
        reported = null;
        return game!.current_Scope;
    }
}
