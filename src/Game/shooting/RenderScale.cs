namespace Game.shooting;

/// <summary>Keeps small objects visible far away: when the object would look smaller than <see cref="MinSize"/> of the view, its listed parts grow.</summary>
public class RenderScale : Component
{
    /// <summary>Per-axis factor of the enlargement.</summary>
    public Vector3 NonScalar = Vector3.One;

    /// <summary>Smallest apparent size, as a fraction of the field of view.</summary>
    public float MinSize = 0.3f;

    /// <summary>Nominal size of the object, metres.</summary>
    public float ObjectSize = 0.3f;

    /// <summary>The objects to enlarge.</summary>
    public List<GameObject> ToRescale = [];

    /// <summary>Their initial local scales, same order.</summary>
    public List<Vector3> BaseScale = [];

    /// <summary>Their transforms, same order.</summary>
    public List<Transform> Rescaling = [];

    /// <summary>Records the listed objects' scales.</summary>
    public override void Created()
    {
        BaseScale.Clear();
        Rescaling.Clear();
        foreach (var o in ToRescale)
        {
            BaseScale.Add(o.Transform.LocalScale);
            Rescaling.Add(o.Transform);
        }
    }

    /// <summary>Scales the parts for the main camera's view.</summary>
    public override void LateUpdate()
    {
        var main = Camera.Main;
        float k = 1f;
        if (main is not null)
            k = Factor(ObjectSize, MinSize, Vector3.Distance(main.Transform.Position, Transform.Position), main.FieldOfView);
        for (int i = 0; i < Rescaling.Count; i++)
        {
            var b = BaseScale[i];
            Rescaling[i].LocalScale = k > 1f ? NonScalar * k * b : b;
        }
    }

    /// <summary>The enlargement: <paramref name="minSize"/> over the apparent size when that is smaller, else 1.</summary>
    public static float Factor(float objectSize, float minSize, float distance, float fieldOfView)
    {
        float a = objectSize * 57.29f / distance / fieldOfView;
        return minSize > a ? minSize / a : 1f;
    }
}
