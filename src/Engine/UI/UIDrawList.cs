using Engine.Rendering;

namespace Engine.UI;

/// <summary>What one draw command paints.</summary>
public enum UIDrawKind
{
    /// <summary>A rectangle, filled with <see cref="UIDrawCommand.Color"/> or with its texture (tinted by the colour) over the UV rectangle.</summary>
    Quad,
    /// <summary>A triangle fan (radial fills): vertex <see cref="UIDrawCommand.VertexStart"/> is the hub, the next <see cref="UIDrawCommand.VertexCount"/> − 1 run round the edge.</summary>
    Fan,
    /// <summary>A run of text on one line, its top left at (X, Y), in one size, style and colour.</summary>
    Text,
    /// <summary>A rectangle outline of <see cref="UIDrawCommand.FontSize"/> pixels' thickness (debug GUI frames and text carets use quads).</summary>
    Outline,
}

/// <summary>
/// One thing to paint, in screen pixels with the origin at the top left and y down. Commands are in
/// back-to-front order. Every command is clipped to <see cref="Clip"/> (the window when no mask
/// applies). Rotated elements carry <see cref="Rotation"/> in degrees clockwise about
/// (<see cref="PivotX"/>, <see cref="PivotY"/>); the rectangle (X, Y, Width, Height) is the element
/// before that rotation.
/// </summary>
public struct UIDrawCommand
{
    /// <summary>What to paint.</summary>
    public UIDrawKind Kind;
    /// <summary>Left edge before rotation, pixels.</summary>
    public float X;
    /// <summary>Top edge before rotation, pixels.</summary>
    public float Y;
    /// <summary>Width, pixels.</summary>
    public float Width;
    /// <summary>Height, pixels (for text: the line height).</summary>
    public float Height;
    /// <summary>Degrees clockwise on screen about the pivot; 0 for most elements.</summary>
    public float Rotation;
    /// <summary>Rotation centre, x pixels.</summary>
    public float PivotX;
    /// <summary>Rotation centre, y pixels.</summary>
    public float PivotY;
    /// <summary>Final colour (tint and group alpha applied); multiplies the texture when there is one.</summary>
    public Color Color;
    /// <summary>The texture to sample, or null for a flat colour.</summary>
    public Texture? Texture;
    /// <summary>Texture coordinates of the rectangle's corners (U right, V down, 0 to 1).</summary>
    public float U0, V0, U1, V1;
    /// <summary>First vertex in <see cref="UIDrawList.Vertices"/> (fans).</summary>
    public int VertexStart;
    /// <summary>Number of vertices (fans).</summary>
    public int VertexCount;
    /// <summary>The text of a run.</summary>
    public string? Text;
    /// <summary>Font size of a run in pixels (outline thickness for outlines).</summary>
    public float FontSize;
    /// <summary>Whether the run is bold.</summary>
    public bool Bold;
    /// <summary>Whether the run is italic.</summary>
    public bool Italic;
    /// <summary>The font a run asks for (null: the default).</summary>
    public UIFont? Font;
    /// <summary>The clipping rectangle (pixels, top left, y down).</summary>
    public UIRect Clip;
}

/// <summary>A corner of a fan: screen pixels (top left, y down) and texture coordinates (U right, V down).</summary>
public readonly record struct UIVertex(float X, float Y, float U, float V);

/// <summary>
/// The painted interface of one frame: commands in back-to-front order and the vertices the fans
/// use. Reused frame after frame; <see cref="Clear"/> keeps the capacity so building allocates nothing.
/// </summary>
/// <remarks>
/// Painting it: for each command set the scissor to <see cref="UIDrawCommand.Clip"/>; a quad is the
/// rectangle (X, Y, Width, Height) in <see cref="UIDrawCommand.Color"/>, or its texture's
/// (U0, V0)–(U1, V1) part tinted by that colour; with a rotation, turn it by Rotation degrees
/// (clockwise) about (PivotX, PivotY), whose offset from the rectangle's top left is the origin a
/// rotated-rectangle call takes. A fan is the triangles (hub, v[i], v[i + 1]) of its vertices. A text
/// run is drawn with its top left at (X, Y) at FontSize pixels in the run's font, bold or italic, and
/// is Width wide as the interface's <see cref="ITextMeasurer"/> measured it (so give the interface a
/// measurer that answers from the font you draw with). Debug GUI text may hold line breaks.
/// </remarks>
public sealed class UIDrawList
{
    /// <summary>The commands, back to front.</summary>
    public List<UIDrawCommand> Commands { get; } = new(256);

    /// <summary>Vertices of the fan commands.</summary>
    public List<UIVertex> Vertices { get; } = new(64);

    /// <summary>Empties the list, keeping its capacity.</summary>
    public void Clear()
    {
        Commands.Clear();
        Vertices.Clear();
    }
}
