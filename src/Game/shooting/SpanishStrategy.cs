namespace Game.shooting;

/// <summary>Hides an object, on creation, when whether the device speaks English differs from <see cref="IsEnglish"/>.</summary>
public class SpanishStrategy : Component
{
    /// <summary>The device language the object is for: true English, false any other.</summary>
    public bool IsEnglish;

    /// <summary>The object hidden on the other languages.</summary>
    public GameObject? ToDisable;

    /// <summary>Hides <see cref="ToDisable"/> on a device of the other language.</summary>
    public override void Created()
    {
        bool english = World.System.Language == SystemLanguage.English;
        if (english != IsEnglish)
            ToDisable?.SetActive(false);
    }
}
