using Game.frontend;

namespace Game.shooting;

/// <summary>A button of the mode-selection screen: sets its mode, logs it and opens the loadout screen in place of <see cref="Root"/>.</summary>
public class GameModeButton : Component, IPointerClickHandler
{
    /// <summary>The selection screen to hide.</summary>
    public GameObject? Root;

    /// <summary>The mode this button starts.</summary>
    public GameType GameType;

    public void OnPointerClick(PointerEventData data) => Choose();

    /// <summary>What a click does: the mode, its analytics event, then the loadout screen in selection mode.</summary>
    public void Choose()
    {
        if (GameModeAndGear.Instance is not { } game)
            return;
        game.SetGameMode(GameType);
        ExtraManager.LogGameType(GameType.ToString());
        CanvasSwitcher.GoToGunSelection(Root);
    }
}
