using Game.frontend;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>The value stepper as the code-built screens draw it: a caption over a dark value box between two arrow buttons.</summary>
internal static class Steppers
{
    static readonly Color ValueBox = new(0.05f, 0.05f, 0.06f, 0.85f);

    /// <summary>
    /// A stepper of <paramref name="width"/> canvas units whose centre sits at <paramref name="position"/>
    /// from the middle of <paramref name="parent"/>: the caption above (none when null), the row of
    /// height <paramref name="height"/> below.
    /// </summary>
    internal static SelectionPanel Build(World world, Transform parent, string name, Words? caption, Vector2 position, float width,
        float height = 80f, int textSize = 36, Vector2? anchor = null)
    {
        var box = Placed(world, name, parent, anchor ?? Middle, position, new Vector2(width, height + (caption is null ? 0f : 50f)));
        if (caption is { } words)
        {
            var label = Label(world, "Caption", box.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(width, 44f), words, textSize - 6, LightText, TextAnchor.MiddleLeft);
            // A caption longer in one language than the box shrinks to fit it.
            ShrinkToFit(label, Math.Min(14, textSize - 6));
        }

        var row = Placed(world, "Stepper", box.Transform, new Vector2(0.5f, 0f), new Vector2(0f, height * 0.5f), new Vector2(width, height));
        var value = Placed(world, "Value", row.Transform, Middle, Vector2.Zero, new Vector2(width - 2f * height - 16f, height));
        Panel(value, ValueBox);
        var text = Label(world, "Text", value.Transform, "", textSize, LightText, TextAnchor.MiddleCenter);
        ShrinkToFit(text, 12);

        var panel = new SelectionPanel
        {
            selectionText = text,
            leftButton = Arrow(world, row, "Left", "<", new Vector2(0f, 0.5f), height, textSize),
            rightButton = Arrow(world, row, "Right", ">", new Vector2(1f, 0.5f), height, textSize),
            allowOverflow = false,
        };
        row.GameObject.AddComponent(panel);
        return panel;
    }

    /// <summary>A captioned stepper filling a cell of <paramref name="cellWidth"/> in a grid, as the option sheets lay them out.</summary>
    internal static SelectionPanel InCell(World world, Transform grid, string name, Words caption, float cellWidth, float height, int textSize)
    {
        var cell = Node(world, name + " Cell", grid);
        return Build(world, cell.Transform, name, caption, new Vector2(0f, -10f), cellWidth - 20f, height, textSize);
    }

    static HoldButton Arrow(World world, RectTransform row, string name, string caption, Vector2 side, float size, int textSize)
    {
        var rt = Placed(world, name, row.Transform, side, Vector2.Zero, new Vector2(size, size), side);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = ButtonColor;
        Label(world, "Text", rt.Transform, caption, textSize, DarkText, TextAnchor.MiddleCenter).FontStyle = FontStyle.Bold;
        var button = new HoldButton { TargetGraphic = image };
        rt.GameObject.AddComponent(button);
        return button;
    }
}
