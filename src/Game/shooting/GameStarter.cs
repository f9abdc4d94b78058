using System.Globalization;
using Game.frontend;

namespace Game.shooting;

/// <summary>The choice of a shooting position: the chosen position's index and the screen that made the choice.</summary>
public delegate void SetStartPosition(int id, GameObject? root);

/// <summary>
/// The range scene's chooser of how the scene starts: the simulation set-up, the mode choice, nothing
/// (tutorial), or a list of shooting positions. A chosen position sets where the scope camera starts
/// and the rotation facing the scene's point of interest; the scope view reads them when it is created.
/// </summary>
public class GameStarter : Component
{
    static GameStarter? inst;

    public bool IsSimulator;
    public bool IsTutorial;
    public bool UseStarter;

    /// <summary>Bound of the scope's side-to-side (yaw) look angle in degrees; its absolute value is used.</summary>
    public float VerticalAngle;

    /// <summary>Bound of the scope's up-and-down (pitch) look angle in degrees; its absolute value is used.</summary>
    public float HorizontalAngle;

    /// <summary>The point the shooter faces.</summary>
    public Transform? Interest;

    /// <summary>The shooting positions.</summary>
    public Transform[] Starter = [];

    /// <summary>Shown whenever the chooser is created.</summary>
    public GameObject? AlwaysOnScene;

    /// <summary>The mode-choice screen.</summary>
    public Template? GameSelection;

    /// <summary>The simulation starter.</summary>
    public Template? SimulatorStarter;

    /// <summary>Shown with the position list, hidden otherwise.</summary>
    public GameObject? MissionSelection;

    /// <summary>The position list screen.</summary>
    public GameObject? PositionSelection;

    /// <summary>A position button.</summary>
    public Template? DistanceButton;

    /// <summary>Parent of the position buttons.</summary>
    public GameObject? DistanceButtonParent;

    /// <summary>Start rotation of the scope camera; identity until a position is chosen.</summary>
    public Quaternion BaseRotation = Quaternion.Identity;

    /// <summary>Start position of the scope camera in world metres; the origin until a position is chosen.</summary>
    public Vector3 StartCameraPosition;

    /// <summary>
    /// The current chooser: the one known, else the first in the scene, else a new one from the
    /// "GameStarter" template. None when there is no world or no chooser can be had.
    /// </summary>
    public static GameStarter? Instance =>
        SceneInstance.Find(ref inst, includeInactive: true, static world => CanvasSwitcher.GameStarter?.Instantiate(world).GetComponentInChildren<GameStarter>(true));

    public override void Created()
    {
        inst = this;
        AlwaysOnScene?.SetActive(true);
        if (IsSimulator)
        {
            HideLists();
            SimulatorStarter?.Instantiate(World);
            return;
        }
        if (!UseStarter)
        {
            HideLists();
            if (!IsTutorial)
                GameSelection?.Instantiate(World);
            return;
        }
        PositionSelection?.SetActive(true);
        MissionSelection?.SetActive(true);
        if (DistanceButton is null)
            return;
        var culture = CultureInfo.CurrentCulture;
        string caption = Game.frontend.UI_Text_Translator.Pick("Distance: ", "Distancia: ");
        for (int i = 0; i < Starter.Length; i++)
        {
            var button = DistanceButton.Instantiate(World, DistanceButtonParent?.Transform);
            var position = button.GetComponentInChildren<PositionButton>(true);
            if (position is not null)
            {
                float distance = Interest is null ? 0f : Vector3.Distance(Interest.Position, Starter[i].Position);
                position.Setup(SetStartPosition, caption + distance.ToString("N2", culture), i);
            }
            button.SetActive(true);
        }
    }

    void HideLists()
    {
        PositionSelection?.SetActive(false);
        MissionSelection?.SetActive(false);
    }

    public override void Destroyed()
    {
        if (inst == this)
            inst = null;
    }

    /// <summary>
    /// Starts the scope camera at position <paramref name="id"/> facing the point of interest, then opens
    /// the gun selection in place of <paramref name="root"/>; the scene's scope view moves there at
    /// once. A position the scene does not have is a
    /// set-up fault: it is logged and the player stays on the list.
    /// </summary>
    public void SetStartPosition(int id, GameObject? root)
    {
        if ((uint)id >= (uint)Starter.Length || Starter[id] is not { } position)
        {
            Log.Error($"Wrong Setup: the chooser has no shooting position {id} ({Starter.Length} are set).");
            return;
        }
        StartCameraPosition = position.Position;
        var target = Interest?.Position ?? StartCameraPosition + Vector3.UnitZ;
        BaseRotation = MathX.LookRotation(target - StartCameraPosition, Vector3.UnitY);
        // The scene's scope view was made with the scene, before this choice: it moves there now.
        World.FindFirst<SingularScopeScript>()?.TakeShootingPosition(UseStarter, StartCameraPosition, BaseRotation, HorizontalAngle, VerticalAngle);
        CanvasSwitcher.GoToGunSelection(root);
    }

    /// <summary>Forgets the chooser (tests start each case from scratch).</summary>
    internal static void ResetStatics() => inst = null;
}
