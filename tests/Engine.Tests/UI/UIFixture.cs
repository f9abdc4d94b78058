using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A world with one canvas of 800 × 600 pixels at one pixel per unit, and pointer helpers.</summary>
sealed class UIFixture
{
    public readonly World World;
    public readonly Canvas Canvas;
    public readonly RectTransform Root;

    public UIFixture(int width = 800, int height = 600) : this(new World(), width, height)
    {
    }

    /// <summary>The canvas in a world of the test's own (objects made before it run their hooks first).</summary>
    public UIFixture(World world, int width = 800, int height = 600)
    {
        World = world;
        World.Screen.Width = width;
        World.Screen.Height = height;
        var go = World.CreateObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Root = Canvas.RectTransform;
    }

    /// <summary>A rectangle anchored at its parent's lower left, its lower left at (x, y), of the given size.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var go = World.CreateObject(name, (parent ?? Root).Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public T With<T>(RectTransform rt) where T : Engine.Components.Component, new() => rt.GameObject.AddComponent<T>();

    public Button Button(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        var rt = Rect(name, x, y, w, h, parent);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    public void Frame() => World.Frame(1f / 60f);

    public void Down(float x, float y, int finger = 0)
    {
        World.Input.FeedFinger(finger, new Vector2(x, y), true);
        Frame();
    }

    public void Move(float x, float y, int finger = 0)
    {
        World.Input.FeedFinger(finger, new Vector2(x, y), true);
        Frame();
    }

    public void Up(float x, float y, int finger = 0)
    {
        World.Input.FeedFinger(finger, new Vector2(x, y), false);
        Frame();
    }

    public void Click(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }
}
