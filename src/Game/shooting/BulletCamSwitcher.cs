namespace Game.shooting;

/// <summary>
/// The bullet-camera button: a click flips <see cref="GameModeAndGear.BulletCamMode"/> for the shots
/// to come; the image is white while the bullet camera is on and red while it is off.
/// </summary>
public sealed class BulletCamSwitcher : Component, IPointerClickHandler
{
    public Image? Image;
    public Color White = Color.White, Red = Color.Red;

    public void OnPointerClick(PointerEventData data) => GameModeAndGear.BulletCamMode = !GameModeAndGear.BulletCamMode;

    public override void Update()
    {
        if (Image is not null)
            Image.Color = GameModeAndGear.BulletCamMode ? White : Red;
    }
}
