namespace Engine;

/// <summary>How the screen may turn (phones); the desktop window ignores it but keeps the value.</summary>
public enum ScreenOrientation
{
    AutoRotation,
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>The window the game draws into, in pixels, with its safe area (the whole window on the desktop).</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Whether the window fills the screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>The orientation the game asked for.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;

    /// <summary>The part of the window not covered by notches or system bars: all of it here.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);
}
