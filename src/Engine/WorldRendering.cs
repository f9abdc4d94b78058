using Engine.Rendering;

namespace Engine;

public sealed partial class World
{
    RenderRegistry? rendering;

    /// <summary>The running cameras, renderers and lights, and the lighting environment, that the window draws.</summary>
    public RenderRegistry Rendering => rendering ??= new();

    /// <summary>
    /// Draws a line in the window's debug view (F3) for <paramref name="seconds"/> of scaled time, or
    /// until the next frame or physics step when 0. While the view is off nothing is kept, so tools and
    /// experiments may draw every step at no cost.
    /// </summary>
    public void DrawDebugLine(Vector3 from, Vector3 to, Color color, float seconds = 0f)
    {
        var lines = Rendering.DebugLines;
        if (lines.Visible)
            lines.Add(from, to, color, Time.TimeAsDouble, seconds > 0f ? seconds : Time.DeltaTime);
    }

    /// <summary>Draws the ray from <paramref name="from"/> along <paramref name="direction"/> (its length is the ray's); see <see cref="DrawDebugLine"/>.</summary>
    public void DrawDebugRay(Vector3 from, Vector3 direction, Color color, float seconds = 0f) =>
        DrawDebugLine(from, from + direction, color, seconds);

    /// <summary>Creates an object showing primitive <paramref name="type"/>; see <see cref="RenderRegistry.CreatePrimitive"/>.</summary>
    public Scenes.GameObject CreatePrimitive(PrimitiveType type, string name, Material? material = null, Scenes.Transform? parent = null) =>
        Rendering.CreatePrimitive(this, type, name, material, parent);
}
