namespace Game.frontend;

/// <summary>A process-wide bloom switch whose change tells the listeners of <see cref="ShadowsEvent"/>.</summary>
public class PostProcessEnable : Component
{
    /// <summary>A listener of the switch.</summary>
    public delegate void SwitchShadowDelegate();

    /// <summary>Raised after <see cref="Bloom"/> is written.</summary>
    public static event SwitchShadowDelegate? ShadowsEvent;

    /// <summary>Whether bloom is wanted.</summary>
    public static bool bloom;

    /// <summary>Stores the bloom wish and tells the listeners.</summary>
    public static bool Bloom
    {
        set
        {
            bloom = value;
            ShadowsEvent?.Invoke();
        }
    }

    /// <inheritdoc />
    public override void Started() => ShadowsEvent += ShadowSwitch;

    /// <inheritdoc />
    public override void Destroyed() => ShadowsEvent -= ShadowSwitch;

    /// <summary>Does nothing; kept as the listener the scenes subscribe.</summary>
    public void ShadowSwitch() { }
}

/// <summary>Switches the post-processing effects of its volume by quality level: bloom above 3, lens flares and chromatic aberration from 4.</summary>
public class PostProcessEnableBloom : Component
{
    /// <summary>The level from which the expensive effects show.</summary>
    public const int QualityLevelThreshold = 4;

    /// <inheritdoc />
    public override void Started()
    {
        var profile = GetComponent<PostProcessVolume>()?.Profile;
        if (profile is null)
            return;
        int level = World.Rendering.Pipeline.QualityLevel;
        foreach (var effect in profile.Effects)
        {
            switch (effect)
            {
                case Bloom:
                    effect.Active = level > 3;
                    break;
                case ScreenSpaceLensFlare or ChromaticAberration:
                    effect.Active = level >= QualityLevelThreshold;
                    break;
            }
        }
    }
}

/// <summary>At the lowest quality level, lights its own light per vertex, and optionally switches it off.</summary>
public class LightSwitchOff : Component
{
    /// <summary>Whether the light goes off at the lowest level.</summary>
    public bool DisableOnLow;

    /// <inheritdoc />
    public override void Created()
    {
        if (World.Rendering.Pipeline.QualityLevel != 0)
            return;
        if (GetComponent<Light>() is { } light)
            light.RenderMode = LightRenderMode.ForceVertex;
        if (DisableOnLow)
            GameObject.SetActive(false);
    }
}
