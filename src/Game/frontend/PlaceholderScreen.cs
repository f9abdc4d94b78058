namespace Game.frontend;

/// <summary>
/// The stand-in of a screen that is not built yet: it says so in the developer log when it opens, and
/// its Back button (and the back key) closes it and brings back the screen that opened it, so the
/// player is never left on an empty screen.
/// </summary>
public sealed class PlaceholderScreen : Component, IOpenedFrom
{
    /// <summary>The template this screen stands in for.</summary>
    public string TemplateName = "";

    /// <summary>The title label, which shows the screen's name.</summary>
    public Text? Title;

    /// <inheritdoc />
    public GameObject? Caller { get; set; }

    public override void Created() => Log.Warning($"The screen '{TemplateName}' is not built yet: its empty template stands in.");

    public override void Started()
    {
        if (Title is not null)
            Title.Value = TemplateName[(TemplateName.LastIndexOf('/') + 1)..];
    }

    public override void Update()
    {
        if (BackKey.PressedFor(this))
            Close();
    }

    /// <summary>Closes the stand-in and shows its caller again.</summary>
    public void Close()
    {
        if (Caller is { IsDestroyed: false } caller)
            caller.SetActive(true);
        Caller = null;
        World.Destroy(GameObject);
    }
}
