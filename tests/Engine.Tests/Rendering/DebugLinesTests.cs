/*
 * Follows the world's debug lines through drawing and expiry, with frames advanced by hand. Lines
 * drawn while the view is hidden are dropped, not stored for later.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DebugLinesTests
{
    [Fact]
    public void Debug_lines_are_kept_only_while_the_view_shows_and_go_when_their_time_is_up_without_a_window()
    {
        var world = new World();
        var lines = world.Rendering.DebugLines;
        world.DrawDebugLine(Vector3.Zero, Vector3.One, new Color(1f, 0f, 0f), 5f);
        Assert.Empty(lines.Lines);

        lines.Visible = true;
        world.Frame(0.1f);
        world.DrawDebugRay(Vector3.Zero, Vector3.UnitY * 2f, new Color(0f, 1f, 0f), 0.25f);
        world.DrawDebugLine(Vector3.Zero, Vector3.UnitX, new Color(0f, 0f, 1f));
        Assert.Equal(new Vector3(0f, 2f, 0f), lines.Lines[0].To);
        Assert.Equal(2, lines.Lines.Count);
        // A line with no time of its own lasts until the next frame; the other its quarter second.
        world.Frame(0.1f);
        Assert.Single(lines.Lines);
        // The ray has 0.25 s to live: it survives the frame ending at 0.1 and must be gone by 0.3.
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Empty(lines.Lines);
    }
}
