namespace Game.Ballistics;

/// <summary>An action-and-grip row: accuracy in MOA, cost modifier, base weight in g, action kind and names. A stored record.</summary>
[Serializable]
public class ActionGripModel
{
    /// <summary>Short name.</summary>
    public string ShortName;

    /// <summary>Full name.</summary>
    public string Name;

    /// <summary>Spread in MOA before the brand's stability.</summary>
    public float Accuracy;

    /// <summary>Action kind.</summary>
    public ActionType Type;

    /// <summary>Cost modifier.</summary>
    public float CostModifier;

    /// <summary>Base weight in g.</summary>
    public float BaseWeight;

    public ActionGripModel(float accuracy, float costmodifier, float baseweight, ActionType type, string name, string shortname)
    {
        Accuracy = accuracy;
        CostModifier = costmodifier;
        BaseWeight = baseweight;
        Type = type;
        Name = name;
        ShortName = shortname;
    }

    /// <summary>This action made by <paramref name="brand"/> for <paramref name="caliber_definition"/>.</summary>
    public ActionGripDefinition GetInstance(CaliberDefinition caliber_definition, WeaponBrandDefinition brand) =>
        new(this, caliber_definition, brand);
}
