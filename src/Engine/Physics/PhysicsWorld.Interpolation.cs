using Engine.Scenes;

namespace Engine.Physics;

// Drawn poses between physics steps, for the bodies that ask for them.
public sealed partial class PhysicsWorld
{
    // The interpolating bodies by their transform, refilled at every step; the renderer's look-up.
    readonly Dictionary<Transform, RigidBody> drawnBodies = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// How far the frame is into the next physics step, from 0 (a step just ran) to 1; the frame loop
    /// sets it after its steps. <see cref="DrawMatrix"/> draws interpolating bodies that far from their
    /// pose before the last step towards their pose after it, so they lag the simulation by less than
    /// a step and move smoothly when a step lasts several frames (0.06 s on the range).
    /// </summary>
    public float DrawFraction { get; set; } = 1f;

    /// <summary>
    /// The matrix to draw <paramref name="transform"/> with: its <see cref="Transform.LocalToWorldMatrix"/>,
    /// except under a body whose <see cref="RigidBody.Interpolation"/> is
    /// <see cref="RigidBodyInterpolation.Interpolate"/>, where the body's part of the pose is taken
    /// between its last two physics poses. Bodies moved by game code since the last step are drawn
    /// where they are. Main thread, while drawing; allocates nothing.
    /// </summary>
    public Matrix4x4 DrawMatrix(Transform transform)
    {
        var m = transform.LocalToWorldMatrix;
        if (drawnBodies.Count == 0)
            return m;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (!drawnBodies.TryGetValue(t, out var b))
                continue;
            if (b.body is null || t.ChangeStamp != b.stamp || b.Interpolation != RigidBodyInterpolation.Interpolate)
                return m;
            float a = Math.Clamp(DrawFraction, 0f, 1f);
            var p = t.Position;
            var q = t.Rotation;
            var drawnP = Vector3.Lerp(b.drawFromPosition, p, a);
            var drawnQ = Quaternion.Slerp(b.drawFromRotation, q, a);
            // Undo the body's current rotation and position on the right, apply the drawn ones.
            var correction = Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(q))
                * Matrix4x4.CreateFromQuaternion(drawnQ) * Matrix4x4.CreateTranslation(drawnP);
            return m * correction;
        }
        return m;
    }

    // Before a step: where each interpolating body starts it.
    void CaptureDrawStart()
    {
        drawnBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Interpolation != RigidBodyInterpolation.Interpolate)
                continue;
            var t = b.Transform;
            b.drawFromPosition = t.Position;
            b.drawFromRotation = t.Rotation;
            drawnBodies[t] = b;
        }
    }
}
