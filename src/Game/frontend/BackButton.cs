namespace Game.frontend;

/// <summary>Lets the device's back key press a control: each frame the key goes down, the control at <see cref="ima"/> gets a click, unless a screen above this one takes the key (<see cref="BackKey"/>).</summary>
public class BackButton : Component
{
    /// <summary>The control to press.</summary>
    public Image? ima;

    public override void Update()
    {
        if (ima is not null && ima.IsAlive && BackKey.PressedFor(this))
            World.UI.SendClick(ima.GameObject);
    }
}

/// <summary>The same as <see cref="BackButton"/>, for the screens that name it this way.</summary>
public class EventButton : BackButton
{
}
