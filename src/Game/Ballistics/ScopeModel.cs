namespace Game.Ballistics;

/// <summary>A scope row: accuracy in MOA, zoom range, weight in g, cost modifier and names. A stored record.</summary>
[Serializable]
public class ScopeModel
{
    /// <summary>Spread in MOA before the brand's stability.</summary>
    public float Accuracy;

    /// <summary>Least magnification.</summary>
    public int MinZoom;

    /// <summary>Greatest magnification.</summary>
    public int MaxZoom;

    /// <summary>Weight in g.</summary>
    public float Weight;

    /// <summary>Cost modifier.</summary>
    public float CostModifier;

    /// <summary>Full name.</summary>
    public string Name;

    /// <summary>Short name.</summary>
    public string ShortName;

    public ScopeModel(float accuracy, int minzoom, int maxzoom, float weight, float costmodifier, string name, string shortname)
    {
        Accuracy = accuracy;
        MinZoom = minzoom;
        MaxZoom = maxzoom;
        Weight = weight;
        CostModifier = costmodifier;
        Name = name;
        ShortName = shortname;
    }

    /// <summary>This scope made by <paramref name="brand"/>.</summary>
    public ScopeDefinition GetInstance(WeaponBrandDefinition brand) => new(this, brand);
}
