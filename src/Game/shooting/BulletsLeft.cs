/*
 * Polls the game's bullet count every frame and rewrites the label only when the count changes.
 */
using System.Globalization;

namespace Game.shooting;

/// <summary>The gameplay screen's count of bullets left in the round.</summary>
public class BulletsLeft : Component
{
    public Text? BulletsText;

    /// <summary>
    /// NaN equals no real count, so the first one read, even 0, is written.
    /// </summary>
    float shown = float.NaN;

    public override void Update()
    {
        if (BulletsText is null || GameModeAndGear.Instance is not { } game)
            return;
        float bullets = game.Logic.Bullets;
        if (bullets.Equals(shown))
            return;
        shown = bullets;
        BulletsText.Value = bullets.ToString(CultureInfo.CurrentCulture);
    }
}
