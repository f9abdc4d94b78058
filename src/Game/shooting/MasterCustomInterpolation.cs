namespace Game.shooting;

/// <summary>
/// Draws every part of an articulated target, each frame, at a pose blended between the part's last
/// two physics poses, so that a target the physics moves only at its fixed step glides on screen
/// (in the bullet camera's slow motion too: the blend advances in game time). The parts' own
/// renderers are off (<see cref="CustomInterpolation"/>); each part is drawn by a renderer of the
/// master's own that it places at the blended pose, whose culling bounds are the part's real ones.
/// The work is done only while a probe renderer is seen; a target with no probe is always drawn.
/// </summary>
/// <remarks>
/// The states are values updated in place in lists of fixed length: no allocation per frame or step.
/// </remarks>
public class MasterCustomInterpolation : Component
{
    /// <summary>The pose history of one part.</summary>
    public struct InterpState
    {
        /// <summary>World position at the physics step before the last.</summary>
        public Vector3 LastPos;

        /// <summary>World position at the last physics step.</summary>
        public Vector3 CurPos;

        /// <summary>World rotation at the physics step before the last.</summary>
        public Quaternion LastRot;

        /// <summary>World rotation at the last physics step.</summary>
        public Quaternion CurRot;

        /// <summary>The object-to-world matrix the part was drawn with last time.</summary>
        public Matrix4x4 PrevMatrix;
    }

    /// <summary>First visibility probe (may be unset).</summary>
    public Renderer? RenderWith;

    /// <summary>Second visibility probe (may be unset).</summary>
    public Renderer? RenderWithOr;

    /// <summary>The parts, in the order found.</summary>
    public List<CustomInterpolation> children = [];

    /// <summary>One state per part, in the same order.</summary>
    public List<InterpState> interpStates = [];

    /// <summary>Whether the target was drawn in the previous frame.</summary>
    public bool wasVisibleLastFrame;

    readonly List<MeshRenderer> drawn = [];

    /// <summary>The renderers that draw the parts, in part order (the master's own; tests and tools read them).</summary>
    public IReadOnlyList<MeshRenderer> DrawnParts => drawn;

    /// <summary>Finds the active parts below it and starts their states at their bodies' poses.</summary>
    public override void Started()
    {
        GameObject.GetComponentsInChildren(children);
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (!children[i].IsActiveAndEnabled)
                children.RemoveAt(i);
        }
        interpStates.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            var part = children[i];
            // The parts must be set up before the master reads them; one started earlier is already.
            part.SetUp();
            interpStates.Add(Restart(part));
            drawn.Add(MakeDrawer(part));
        }
    }

    /// <summary>Whether a probe was seen (or there is none to ask).</summary>
    public bool IsTargetVisible =>
        (RenderWith is null && RenderWithOr is null) ||
        (RenderWith is not null && RenderWith.IsVisible) ||
        (RenderWithOr is not null && RenderWithOr.IsVisible);

    /// <summary>Moves each part's poses one physics step on, before the physics engine advances.</summary>
    public override void PhysicsStep()
    {
        if (!IsTargetVisible)
            return;
        for (int i = 0; i < children.Count; i++)
        {
            var s = interpStates[i];
            var t = children[i].ChildTransform!;
            s.LastPos = s.CurPos;
            s.LastRot = s.CurRot;
            s.CurPos = t.Position;
            s.CurRot = t.Rotation;
            interpStates[i] = s;
        }
    }

    /// <summary>Places every part's drawing at the blended pose of this moment.</summary>
    public override void LateUpdate()
    {
        if (!IsTargetVisible)
        {
            wasVisibleLastFrame = false;
            ShowDrawn(false);
            return;
        }
        if (!wasVisibleLastFrame)
        {
            for (int i = 0; i < children.Count; i++)
                interpStates[i] = Restart(children[i]);
        }
        float a = BlendFactor(World.Time.TimeAsDouble, World.Time.FixedDeltaTime);
        for (int i = 0; i < children.Count; i++)
        {
            var s = interpStates[i];
            var part = children[i];
            var q = Blend(s.LastRot, s.CurRot, a);
            var x = s.LastPos + (s.CurPos - s.LastPos) * a;
            var scale = part.ChildTransform!.LocalScale;
            var m = Trs(x, q, scale);
            var d = drawn[i];
            d.Transform.SetPositionAndRotation(x, q);
            d.Transform.LocalScale = scale;
            if (!d.GameObject.ActiveSelf)
                d.GameObject.SetActive(true);
            s.PrevMatrix = m;
            interpStates[i] = s;
        }
        wasVisibleLastFrame = true;
    }

    /// <summary>Hides the drawings with the master and shows them again with it.</summary>
    public override void Disabled() => ShowDrawn(false);

    /// <summary>The drawings go with the master.</summary>
    public override void Destroyed()
    {
        for (int i = 0; i < drawn.Count; i++)
            World.Destroy(drawn[i].GameObject);
        drawn.Clear();
    }

    /// <summary>The share of the physics step that game time <paramref name="time"/> has run into, 0 to 1.</summary>
    public static float BlendFactor(double time, float step)
    {
        double a = time % step / step;
        return (float)Math.Clamp(a, 0.0, 1.0);
    }

    /// <summary>The normalised linear blend of two rotations by <paramref name="t"/> (clamped to 0 to 1), the short way round.</summary>
    public static Quaternion Blend(Quaternion from, Quaternion to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // q and −q are the same rotation; blending towards the nearer sign keeps the blend from collapsing.
        if (Quaternion.Dot(from, to) < 0f)
            to = -to;
        var q = new Quaternion(
            from.X + (to.X - from.X) * t,
            from.Y + (to.Y - from.Y) * t,
            from.Z + (to.Z - from.Z) * t,
            from.W + (to.W - from.W) * t);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : from;
    }

    /// <summary>The object-to-world matrix of a translation, a rotation and a scale.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    static InterpState Restart(CustomInterpolation part)
    {
        var t = part.body is not null ? part.body.Transform : part.Transform;
        var scale = part.ChildTransform?.LocalScale ?? Vector3.One;
        return new InterpState
        {
            LastPos = t.Position,
            CurPos = t.Position,
            LastRot = t.Rotation,
            CurRot = t.Rotation,
            PrevMatrix = Trs(t.Position, t.Rotation, scale),
        };
    }

    // The master's own renderer for one part: the part's mesh (its first sub-mesh) and shared material,
    // at the scene's top level so that only the pose set here moves it.
    MeshRenderer MakeDrawer(CustomInterpolation part)
    {
        var o = World.CreateObject(part.Name + " (drawn)");
        o.Layer = part.GameObject.Layer;
        var filter = o.AddComponent<MeshFilter>();
        filter.SharedMesh = part.filt?.SharedMesh;
        var r = o.AddComponent<MeshRenderer>();
        if (part.Rend?.SharedMaterial is { } material)
            r.SharedMaterial = material;
        if (part.Rend is not null)
        {
            r.ShadowCastingMode = part.Rend.ShadowCastingMode;
            r.ReceiveShadows = part.Rend.ReceiveShadows;
        }
        o.Transform.SetPositionAndRotation(part.Transform.Position, part.Transform.Rotation);
        o.Transform.LocalScale = part.Transform.LocalScale;
        o.SetActive(false);
        return r;
    }

    void ShowDrawn(bool visible)
    {
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].GameObject.ActiveSelf != visible)
                drawn[i].GameObject.SetActive(visible);
        }
    }
}
