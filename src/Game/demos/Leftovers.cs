using Engine.Audio;
using Game.Ballistics;
using Game.shooting;

namespace Game.demos;

// Classes that scenes and templates may still carry but that hold little or no live behaviour: data
// holders nothing creates, components whose hooks do nothing (they keep the base class's empty hooks,
// which cost nothing per frame), and two menu pulses that hide themselves.

/// <summary>A mission condition: whether it holds now.</summary>
public delegate bool Condition();

/// <summary>How many of each role a mission has, and its conditions; nothing builds one yet.</summary>
public class MissionTemplate
{
    public int Documents;
    public int EscapeSpy;
    public int PatrollingSpy;
    public int Guard;
    public int CasetaGuard;
    public int PatrolGuard;
    public int Sitter;
    public int BadGuy;
    public int HostageTakers;
    public int CoverBadGuy;

    /// <summary>What must hold for the mission to be won.</summary>
    public List<Condition> Conditions = [];
}

/// <summary>The reticles a stored scope could carry.</summary>
public enum Reticle : byte
{
    Line2_Multiple = 0,
    Line1 = 1,
    Line1_Marked_10s1MOA = 2,
    Thick_Marked_10s2MOA = 3,
    None = 4,
}

/// <summary>A stored scope's zoom range and reticle; nothing builds one yet.</summary>
public class Persistent_Scope_Data
{
    public byte MinZoom;
    public byte MaxZoom;
    public Reticle Reticle;

    /// <summary>Whether the scope has one magnification only.</summary>
    public bool FixedZoom => MinZoom == MaxZoom;
}

/// <summary>An inventory entry sketch: a price and whether it is a rifle.</summary>
public class InventoryItemx
{
    public double Money;
    public bool gun;

    public InventoryItemx(bool isgun) => gun = isgun;

    public bool IsGun() => gun;

    public bool IsAmmo() => !gun;
}

/// <summary>An inventory sketch whose operations do nothing.</summary>
public class InventoryManager
{
    public void Expand() { }

    public void BuyAmmo() { }

    public void BuyGun() { }
}

/// <summary>A hit sound's pitch and volume ranges; nothing reads them.</summary>
public class NewTargetRewardLogic : Component
{
    public float MinPitch = 0.95f;
    public float MaxPitch = 1.05f;
    public float MinVol = 0.94f;
    public float MaxVol = 1f;
    public AudioSource? Source;
    public AudioClip? HitSound;
    public bool ResetPosRot = true;
    public TargeType type;
}

/// <summary>
/// A menu button's pulse between two colours. It hides its own object when created, so it pulses only
/// if something shows the object again.
/// </summary>
public class FacebookSine : Component
{
    public Image? Ima;
    public Color From = Color.White;
    public Color To = Color.White;
    public bool Do = true;
    public float tim;

    /// <inheritdoc />
    public override void Created() => GameObject.SetActive(false);

    /// <inheritdoc />
    public override void Update()
    {
        if (Ima is null)
            return;
        if (!Do)
        {
            Ima.Color = From;
            return;
        }
        tim += 1.5f * World.Time.DeltaTime;
        Ima.Color = Color.Lerp(From, To, Math.Clamp((MathF.Sin(tim) + 1f) / 2f, 0f, 1f));
    }
}

/// <summary>The second menu pulse, with a text and pictures nothing reads and a post that does nothing.</summary>
public class TwittSine : FacebookSine
{
    public string DisplayedText = "";
    public List<Texture2D> TwitterTextures = [];

    public void PostOnTwitter() { }
}

public class ShootingBulletState : Component { }

/// <summary>A second bullet component sketch; its fields are never written.</summary>
public class UniversalBulletNew : Component
{
    public Instanced_Bullet instance_real;
    public Instanced_Bullet instance_sim;
    public List<Vector3> Path = [];
    public List<Vector3> Time = [];

}

public class ButtonEventRegister : Component { }

public class LatestTutorialQuestion : Component { }

public class AutoAimButton : Component { }

public class GameSelectionButtonScript : Component { }

public class CheatIfSimulator : Component { }

public class ScopeScript : Component { }

public class WindHack : Component { }

public class MultiStar : Component
{
    public const int low_2 = 100;
    public const int mid_1 = 10;
    public const int top_2 = 0;

}

public class CameraScript : Component { }

public class TesterDel : Component
{
    public AnimationCurve? sma;
    public AnimationCurve? bi;

}

public class TestDeleteExceptionUncached : Component { }

public class InterestPointFilter : Component { }

public class PartHider : Component { }

public class MySplitter : Component { }

public class MissionSelect : Component { }

public class MyTrainer : Component { }

public class NewBehaviourScript : Component { }

public class Navmeshtest : Component { }

public class ComparerPerf : Component { }

public class ForceShaderWarmup : Component { }

public class Testerv2 : Component { }

public class KernX : Component { }

public class LightProbePlacer : Component { }

/// <summary>A mission builder sketch; nothing builds one.</summary>
public class MissionBuilder
{
    public MissionBuilder() { }
}

/// <summary>Hides its own object when it starts.</summary>
public class DisableFaceboost : Component
{
    public override void Started() => GameObject.SetActive(false);
}

/// <summary>Removes its own object when created.</summary>
public class Screenshot : Component
{
    public override void Created() => World.Destroy(GameObject);
}

/// <summary>Remembers the last one created; nothing reads it.</summary>
public class Integration_2 : Component
{
    public static Integration_2? Inst;

    public override void Created() => Inst = this;
}

/// <summary>Whether adverts are switched on in the settings ("showads" = 1).</summary>
public static class Ad_Manager
{
    public static bool ShowAds => World.Current?.Settings.GetInt("showads", 0) == 1;
}

/// <summary>Sharing and advert hooks that were never filled in.</summary>
public static class DataManagement
{
    public static void RedateADS() => Log.Error("Metodo vacío RedateADS");

    public static void RedateFacebookShare() => Log.Error("Metodo vacío RedateFacebookShare");
}
