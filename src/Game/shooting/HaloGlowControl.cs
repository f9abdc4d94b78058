namespace Game.shooting;

/// <summary>Fades a trail's colour from <see cref="Near"/> to <see cref="Far"/> with its distance from a camera.</summary>
public sealed class HaloGlowControl : Component
{
    public Camera? cam;
    public TrailRenderer? TrailControl;

    /// <summary>Distances in metres at which the colour is wholly near and wholly far.</summary>
    public float mindist = 10f, maxdist = 110f;

    public Color Far = Color.White, Near = Color.White;

    public override void Update()
    {
        if (cam is null || TrailControl is null)
            return;
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        TrailControl.StartColor = TrailControl.EndColor = ColourAt(d);
    }

    /// <summary>The colour at <paramref name="distance"/> metres from the camera.</summary>
    public Color ColourAt(float distance)
    {
        float k = Math.Clamp((distance - mindist) / (maxdist - mindist), 0f, 1f);
        return Near + (Far - Near) * k;
    }
}
