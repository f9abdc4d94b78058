using Engine.Physics;

namespace Game.shooting;

/// <summary>
/// One part of an articulated target that <see cref="MasterCustomInterpolation"/> draws: before its
/// first frame it takes its transform, body, mesh and renderer, and switches the renderer off so the
/// part is seen only at the master's smoothed pose.
/// </summary>
public class CustomInterpolation : Component
{
    /// <summary>The part's own renderer, switched off; its shared material is drawn.</summary>
    public MeshRenderer? Rend;

    /// <summary>Supplies the part's shared mesh.</summary>
    public MeshFilter? filt;

    /// <summary>The part's own transform: the pose source every physics step, the scale source when drawing.</summary>
    public Transform? ChildTransform;

    /// <summary>The part's articulated body: the pose source at set-up and after an unseen spell.</summary>
    public ArticulationBody? body;

    /// <summary>Takes the part's pieces and hides its renderer. The master calls it first when it sets up earlier.</summary>
    public override void Started() => SetUp();

    internal void SetUp()
    {
        if (ChildTransform is not null)
            return;
        ChildTransform = Transform;
        body = GetComponent<ArticulationBody>();
        filt = GetComponent<MeshFilter>();
        Rend = GetComponent<MeshRenderer>();
        if (Rend is not null)
            Rend.IsEnabled = false;
    }
}
