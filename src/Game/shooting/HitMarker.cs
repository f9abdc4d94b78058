using Engine.Routines;

namespace Game.shooting;

/// <summary>A short flash on the screen over a hit point, lit for a few frames and following the point; a new hit restarts it.</summary>
public class HitMarker : Component
{
    /// <summary>Frames the flash stays lit.</summary>
    public float DurationFrames = 3f;

    /// <summary>The flash.</summary>
    public Image? Marker;

    /// <summary>The lit colour.</summary>
    public Color MarkerColorIn = new(1f, 0.2f, 0.1f, 0.9f);

    /// <summary>The unlit colour.</summary>
    public Color MarkerColorOut = new(1f, 1f, 1f, 0f);

    /// <summary>The camera whose screen the flash is placed on.</summary>
    public Camera? cam;

    /// <summary>Restarts the flash over <paramref name="worldPos"/> (world metres); nothing while the bullet camera follows a shot.</summary>
    public void Hit(Vector3 worldPos)
    {
        StopAllRoutines();
        StartRoutine(Flash(worldPos));
    }

    IEnumerator<Wait> Flash(Vector3 worldPos)
    {
        if (cam is null || GameModeAndGear.BulletCamMode)
            yield break;
        float n = DurationFrames;
        while (n > 0f)
        {
            if (Marker is not null)
            {
                var s = cam.WorldToScreenPoint(worldPos);
                Marker.RectTransform.ScreenPosition = new Vector2(s.X, s.Y);
                Marker.Color = MarkerColorIn;
            }
            n -= 1f;
            yield return Wait.NextFrame;
        }
        if (Marker is not null)
            Marker.Color = MarkerColorOut;
    }
}
