namespace Game.shooting;

/// <summary>The kinds of target part; each sets the part's reward factor and its hit reaction.</summary>
public enum TargeType
{
    /// <summary>A small steel plate.</summary>
    SmallPlate = 0,
    /// <summary>A medium steel plate.</summary>
    MediumPlate = 1,
    /// <summary>A big steel plate.</summary>
    BigPlate = 2,
    /// <summary>A plate cut as a human silhouette.</summary>
    HumanPlate = 3,
    /// <summary>A crate that explodes.</summary>
    ExplosiveCrate = 4,
    /// <summary>A moving silhouette plate.</summary>
    HumanPlateMoving = 5,
    /// <summary>A spinning plate.</summary>
    Spinner = 6,
    /// <summary>A walking dummy's head.</summary>
    Head = 7,
    /// <summary>A walking dummy's torso.</summary>
    Torso = 8,
    /// <summary>A walking dummy's limb.</summary>
    Limb = 9,
    /// <summary>A standing dummy's head.</summary>
    SteadyHead = 10,
    /// <summary>A standing dummy's torso.</summary>
    SteadyTorso = 11,
    /// <summary>A standing dummy's limb.</summary>
    SteadyLimb = 12,
    /// <summary>An explosive crate that pays as a plain hit.</summary>
    ExplosiveCrateEasy = 13,
    /// <summary>A document (no reward rule).</summary>
    Document = 14,
    /// <summary>A light post.</summary>
    LightPost = 15,
    /// <summary>A car door (no reward rule).</summary>
    CarDoor = 16,
    /// <summary>A car's number plate (no reward rule).</summary>
    CarPlate = 17,
    /// <summary>A car wheel.</summary>
    CarWheel = 18,
    /// <summary>The robot's sensor.</summary>
    SegSensor = 19,
    /// <summary>The robot's explosive part.</summary>
    SegExplode = 20,
    /// <summary>The robot's body.</summary>
    SegHit = 21,
    /// <summary>A robot wheel.</summary>
    SegHitWheel = 22,
}
