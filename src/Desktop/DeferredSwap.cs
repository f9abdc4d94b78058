using Raylib_cs;

namespace Desktop;

/// <summary>
/// Shows a frame's picture when the next frame starts to draw, on a software renderer. There
/// (llvmpipe) the renderer's threads only start filling a picture's pixels once its drawing is handed
/// over, and the swap to the screen waits for every pixel, so a frame swapped at its own end kept the
/// game waiting while the threads worked, and the threads idle while the game ran its next physics,
/// scripts and animation. Handed over at the end of its drawing and swapped just before the next
/// frame's, the picture is filled while that frame runs its game. Nothing draws into the window in
/// between, so the back buffer still holds the picture when it is swapped; it reaches the screen
/// a game update later.
/// </summary>
sealed class DeferredSwap
{
    bool pending;

    /// <summary>Swaps the last frame's picture to the screen, if one is waiting.</summary>
    public void BeforeDrawing()
    {
        if (!pending)
            return;
        pending = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Hands this frame's picture to the renderer's threads; the next <see cref="BeforeDrawing"/> shows it.</summary>
    public void AfterDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        GlFunctions.Flush();
        pending = true;
    }
}
