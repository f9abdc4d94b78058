using Engine.Physics;

namespace Game.demos.Geo;

/// <summary>
/// The scene object of one plate piece: a root with a rigid body and box collider, scaled to cells
/// (x, y) and plate thickness (z), and three children: the face "f", its mirror "r" as the back face,
/// and the border strip "b".
/// </summary>
public sealed class InstancedPiece : Component
{
    /// <summary>The face child.</summary>
    public GameObject? front;
    /// <summary>The mirrored back face child.</summary>
    public GameObject? reverse;
    /// <summary>The border strip child.</summary>
    public GameObject? border;
    /// <summary>Mesh components of the three children.</summary>
    public MeshFilter? FFilt, RFilt, BFilt;
    /// <summary>The root's rigid body.</summary>
    public RigidBody? ri;
    /// <summary>Renderers of the three children.</summary>
    public MeshRenderer? FRend, RRend, BRend;
    /// <summary>The owning plate.</summary>
    public SurfCreator? Surface;
    /// <summary>The face mesh, shown by front and back.</summary>
    public Mesh shame = new("Piece face") { IsDynamic = true };
    /// <summary>The border mesh.</summary>
    public Mesh bo = new("Piece border") { IsDynamic = true };
    /// <summary>The root's box collider.</summary>
    public BoxCollider? col;

    /// <inheritdoc />
    public override void Created()
    {
        ri = GameObject.AddComponent<RigidBody>();
        ri.IsKinematic = true;
        ri.Interpolation = RigidBodyInterpolation.None;
        col = GameObject.AddComponent<BoxCollider>();
        (front, FFilt, FRend) = Child("f", shame);
        (reverse, RFilt, RRend) = Child("r", shame);
        (border, BFilt, BRend) = Child("b", bo);
        Active(false);
    }

    (GameObject, MeshFilter, MeshRenderer) Child(string name, Mesh mesh)
    {
        var o = World.CreateObject(name, Transform);
        var f = o.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        return (o, f, o.AddComponent<MeshRenderer>());
    }

    /// <summary>Shows or hides the three renderers and the collider; the body is left alone.</summary>
    public void Active(bool on)
    {
        if (FRend is not null) FRend.IsEnabled = on;
        if (RRend is not null) RRend.IsEnabled = on;
        if (BRend is not null) BRend.IsEnabled = on;
        if (col is not null) col.IsEnabled = on;
    }

    /// <summary>Hides the object and empties its meshes.</summary>
    public void Clear()
    {
        Active(false);
        PartialClear();
    }

    /// <summary>Empties both meshes; the object stays shown.</summary>
    public void PartialClear()
    {
        shame.Clear();
        bo.Clear();
    }

    /// <summary>
    /// Fills the meshes from <paramref name="piece"/>, places the object on the plate and makes it a
    /// falling dynamic body (<paramref name="standalone"/>) or an anchored kinematic one.
    /// </summary>
    public void Initialize(Piece piece, Transform trans, SurfCreator surf, bool standalone)
    {
        var size = new Vector3(Math.Clamp(piece.maxx - piece.minx, 1, 200), Math.Clamp(piece.maxy - piece.miny, 1, 200), 1f);
        var centre = new Vector3((piece.minx + piece.maxx) * 0.5f + 0.5f, (piece.miny + piece.maxy) * 0.5f + 0.5f, 0.5f);
        col!.Size = size;
        col.Center = centre;

        // Pieces share the plate's layer, so a scene can keep them from colliding with the plate's box.
        GameObject.Layer = surf.GameObject.Layer;
        // Placed first, so that a body made dynamic starts from the plate's pose.
        Transform.SetPositionAndRotation(trans.Position, trans.Rotation);
        Transform.LocalScale = new Vector3(surf.Scale, surf.Scale, surf.Width);
        reverse!.Transform.LocalScale = new Vector3(1f, 1f, -1f);
        reverse.Transform.LocalPosition = new Vector3(0f, 0f, 1f);

        var body = ri!;
        body.Interpolation = RigidBodyInterpolation.None;
        if (standalone)
        {
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
            float u1 = EngineRandom.Value, u2 = EngineRandom.Value, u3 = EngineRandom.Value;
            body.AngularVelocity = new Vector3(u1 - 0.5f, u2 - 0.5f, u3 - 0.5f);
            body.CenterOfMass = centre * surf.Scale;
        }
        else
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        Surface = surf;
        shame.Vertices = [.. piece.Vertices];
        shame.Triangles = [.. piece.Triangles];
        shame.Normals = [.. piece.Normals];
        var bounds = new Bounds(centre, new Vector3(size.X, size.Y, surf.Width));
        shame.Bounds = bounds;
        bo.Vertices = [.. piece.BorderVertices];
        bo.Triangles = [.. piece.BorderTriangles];
        bo.RecalculateNormals();
        bo.Bounds = bounds;

        FRend!.SharedMaterial = surf.PartMat;
        RRend!.SharedMaterial = surf.PartMat;
        BRend!.SharedMaterial = surf.PartMat;
        FFilt!.SharedMesh = shame;
        RFilt!.SharedMesh = shame;
        BFilt!.SharedMesh = bo;
        Active(true);
    }
}
