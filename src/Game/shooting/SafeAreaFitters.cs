namespace Game.shooting;

/// <summary>Fits its rectangle to the screen's safe area on creation.</summary>
public class SafeAreaScript : Component
{
    /// <summary>Sets the anchors to the safe area.</summary>
    public override void Created() => SafeArea.Fit(this, SafeArea.Whole);
}

/// <summary>Fits its rectangle to the screen's safe area on creation.</summary>
public class SafeAreaTop : Component
{
    /// <summary>Sets the anchors to the safe area.</summary>
    public override void Created() => SafeArea.Fit(this, SafeArea.Whole);
}

/// <summary>Fits its rectangle, on creation, to the strip below the safe area across its width.</summary>
public class SafeAreaDown : Component
{
    /// <summary>Sets the anchors to the strip below the safe area.</summary>
    public override void Created() => SafeArea.Fit(this, SafeArea.Down);
}

/// <summary>Fits its rectangle, every frame, to the strip left of the safe area.</summary>
public class SafeAreaLeft : Component
{
    /// <summary>Sets the anchors to the strip left of the safe area.</summary>
    public override void Update() => SafeArea.Fit(this, SafeArea.LeftStrip);
}

/// <summary>Fits its rectangle, every frame, to the strip right of the safe area.</summary>
public class SafeAreaRight : Component
{
    /// <summary>Sets the anchors to the strip right of the safe area.</summary>
    public override void Update() => SafeArea.Fit(this, SafeArea.RightStrip);
}

/// <summary>The anchor corners of the safe-area fitters, as fractions of the screen.</summary>
static class SafeArea
{
    public const int Whole = 0, Down = 1, LeftStrip = 2, RightStrip = 3;

    /// <summary>The lower-left and upper-right anchors of <paramref name="kind"/> for a safe area on a screen.</summary>
    public static (Vector2 Min, Vector2 Max) Anchors(int kind, float x, float y, float w, float h, float screenW, float screenH) => kind switch
    {
        Down => (Vector2.Zero, new Vector2((x + w) / screenW, y / screenH)),
        LeftStrip => (Vector2.Zero, new Vector2(x / screenW, 1f)),
        RightStrip => (new Vector2((x + w) / screenW, 0f), Vector2.One),
        _ => (new Vector2(x / screenW, y / screenH), new Vector2((x + w) / screenW, (y + h) / screenH)),
    };

    public static void Fit(Component c, int kind)
    {
        var rt = c.GetComponent<RectTransform>();
        if (rt is null)
            return;
        var screen = c.World.Screen;
        var (x, y, w, h) = screen.SafeArea;
        var (min, max) = Anchors(kind, x, y, w, h, Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        rt.AnchorMin = min;
        rt.AnchorMax = max;
    }
}
