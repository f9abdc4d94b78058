namespace Game.shooting;

/// <summary>
/// The scope view. This file holds the aim state it shares with the whole process: the look input
/// gathered since the last frame, the look and sway angles, and the bore and sight rotations it
/// writes late in every frame (a reader earlier in the frame sees the previous frame's). Angles are
/// degrees: x the pitch (positive looks down), y the yaw (positive looks right). Main thread only.
/// </summary>
public partial class SingularScopeScript : Component
{
    /// <summary>Pitch input in degrees gathered since the scope view last consumed it.</summary>
    public static float XMove;

    /// <summary>Yaw input in degrees gathered since the scope view last consumed it.</summary>
    public static float YMove;

    /// <summary>World rotation of the bore: look, sway and recoil, without the turret clicks.</summary>
    public static Quaternion RawShootDirection = Quaternion.Identity;

    /// <summary>World rotation of the sight line: the bore tilted by the turret clicks.</summary>
    public static Quaternion CamRotWithWindage = Quaternion.Identity;

    /// <summary>The player's look angles; they keep their values across rounds and scenes.</summary>
    public static Vector2 CamLook;

    /// <summary>The current sway angles.</summary>
    public static Vector2 CamNoise;

    const float ReferenceFrame = 0.016666668f;

    /// <summary>The look speed follows the zoom: the main camera's field of view over 60°, 1 without a main camera.</summary>
    static float ZoomFactor => Camera.Main is { } main ? main.FieldOfView / 60f : 1f;

    /// <summary>Adds stick input scaled by the zoom and by the frame's length against a 60 Hz frame (the floating joystick, every frame it is held).</summary>
    public static void InputWithDelta(float x, float y, float deltaTime)
    {
        float f = ZoomFactor;
        float frames = deltaTime / ReferenceFrame;
        XMove += x * f * 0.5f * frames;
        YMove += y * f * 0.5f * frames;
    }

    /// <summary>Adds sensor input scaled by the zoom (the gyroscope and attitude input).</summary>
    public static void InputWithoutDelta(float x, float y)
    {
        float f = ZoomFactor;
        XMove += x * f;
        YMove += y * f;
    }

    /// <summary>Moves the look angles by a recoil's pitch and yaw; the z component is ignored. Called once at the end of every recoil.</summary>
    public static void ApplyRecoil(Vector3 vec) => CamLook += new Vector2(vec.X, vec.Y);

    /// <summary>Puts the shared aim state back to its start values (tests).</summary>
    internal static void ResetShared()
    {
        XMove = 0f;
        YMove = 0f;
        RawShootDirection = Quaternion.Identity;
        CamRotWithWindage = Quaternion.Identity;
        CamLook = Vector2.Zero;
        CamNoise = Vector2.Zero;
    }
}
