using Game.shooting;

namespace Game.frontend;

/// <summary>Scales its own rectangle by the stored option "ControlScale" (1.2 when missing) when it is created.</summary>
public sealed class ControlSizer : Component
{
    public override void Created()
    {
        float s = StoredFloatOptions.Read(World.Settings, "ControlScale");
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>A long press (more than <see cref="tap_time"/> seconds) on its object reveals <see cref="Code"/>.</summary>
public sealed class MultiTapEnabler : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How long the press must last, in unscaled seconds.</summary>
    public float tap_time = 5f;

    /// <summary>The hidden object.</summary>
    public GameObject? Code;

    /// <summary>The unscaled time of the last press.</summary>
    public float start;

    public override void Created() => Code?.SetActive(false);

    public void OnPointerDown(PointerEventData data) => start = World.Time.UnscaledTime;

    public void OnPointerUp(PointerEventData data)
    {
        if (World.Time.UnscaledTime - start > tap_time)
            Code?.SetActive(true);
    }
}

/// <summary>Shows <see cref="DeadZoneDisable"/> exactly while the stepper <see cref="PanelToView"/> is at one of <see cref="DisableIfNotValue"/>.</summary>
public sealed class DeadZoneDisabler : Component
{
    public SelectionPanel? PanelToView;
    public GameObject? DeadZoneDisable;
    public List<int> DisableIfNotValue = [];

    public override void LateUpdate()
    {
        if (PanelToView is null || DeadZoneDisable is null)
            return;
        bool show = DisableIfNotValue.Contains(PanelToView.Index);
        if (DeadZoneDisable.ActiveSelf != show)
            DeadZoneDisable.SetActive(show);
    }
}

/// <summary>The developer-notes button: a tap shows the latest developer update.</summary>
public sealed class DeveloperNotes : Component, IPointerClickHandler
{
    /// <summary>Kept from the template; not shown.</summary>
    public string Text = "";

    public void OnPointerClick(PointerEventData data) => DialogScript.CreateDialog(static () => { }, DialogTextType.LatestDevUpdate, "");
}

/// <summary>Sets a fixed label text before its first frame.</summary>
public sealed class TextChange : Component
{
    public Text? Tex;
    public string LockText = "", UnLockText = "";

    public override void Started()
    {
        if (Tex is not null)
            Tex.Value = LockText;
    }
}

/// <summary>Turns its object with the scope's bore, late in every frame.</summary>
public sealed class FollowScope : Component
{
    public override void LateUpdate() => Transform.Rotation = SingularScopeScript.RawShootDirection;
}

/// <summary>Takes the pose of <see cref="Camera"/> before its first frame.</summary>
public sealed class FollowScope2 : Component
{
    public Transform? Camera;

    public override void Started()
    {
        if (Camera is null)
            return;
        Transform.Position = Camera.Position;
        Transform.Rotation = Camera.Rotation;
    }
}

/// <summary>The advert hook. There are no adverts: it keeps itself across loads and shows nothing.</summary>
public sealed class AdIntersitial : Component
{
    public static AdIntersitial? Instance { get; private set; }

    public override void Created()
    {
        World.KeepAcrossLoads(GameObject);
        Instance = this;
    }

    /// <summary>Would show an advert; does nothing.</summary>
    public void ShowIntersitial(bool Invasive) { }
}

/// <summary>An advert shown when its screen starts; there are none, so it does nothing.</summary>
public sealed class ShowIntersitial : Component
{
    public bool Invasive = true;
}

/// <summary>An advert on a tap; there are none, so it does nothing.</summary>
public sealed class ShowIntersitialTap : Component
{
    public bool Invasive = true;
    public bool BackButton;
}
