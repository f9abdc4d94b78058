namespace Game.content;

/// <summary>
/// The look the code-built screens share: the palette of buttons, text, pages, sheets and shades,
/// and the sizes every page lays out in. A colour that only one screen draws with (a target's dot,
/// the wheel's slices) stays with that screen.
/// </summary>
internal static class ScreenTheme
{
    /// <summary>The size every screen is laid out at; canvases scale it to the window.</summary>
    internal static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>Buttons, highlights and the money.</summary>
    internal static readonly Color ButtonColor = new(0.85f, 0.62f, 0.16f, 1f);
    internal static readonly Color LightText = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>Text on buttons and on light fields.</summary>
    internal static readonly Color DarkText = new(0.08f, 0.08f, 0.08f, 1f);

    /// <summary>The menu's full-screen pages, and the panels of the dialogs and popups over them.</summary>
    internal static readonly Color PageColor = new(0.12f, 0.13f, 0.15f, 1f);

    /// <summary>The lists, option sheets and statistics boxes that sit on a page.</summary>
    internal static readonly Color SheetColor = new(0.08f, 0.09f, 0.1f, 0.9f);

    /// <summary>The panels of the tools opened over a round (scope calculator, ballistic table).</summary>
    internal static readonly Color ToolColor = new(0.1f, 0.11f, 0.13f, 1f);

    /// <summary>A screen that hides everything under it (the simulation set-up, a stand-in screen).</summary>
    internal static readonly Color BackdropColor = new(0.07f, 0.08f, 0.1f, 1f);

    /// <summary>The dimming under a dialog, a popup or the range calculator; it takes every tap.</summary>
    internal static readonly Color ShadeColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>The lighter dimming under the scope calculator and the ballistic table.</summary>
    internal static readonly Color ToolShadeColor = new(0f, 0f, 0f, 0.45f);

    /// <summary>The wind's arrows: the scope calculator's estimate and the gameplay screen's compass.</summary>
    internal static readonly Color WindColor = new(0.35f, 0.75f, 1f, 1f);

    /// <summary>The title of a full-screen page.</summary>
    internal const int TitleSize = 64;

    /// <summary>The menu's pages draw over the gameplay screens and under the stand-ins and dialogs.</summary>
    internal const int PageSortOrder = 10;
}
