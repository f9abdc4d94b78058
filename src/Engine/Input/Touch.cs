namespace Engine.Input;

/// <summary>Where a finger is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger on the screen this frame. Positions are window pixels with the origin at the bottom
/// left and y up, as touch screens report them; <see cref="DeltaPosition"/> is the move since last frame.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount = 1);
