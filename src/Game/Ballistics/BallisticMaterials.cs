using System.Xml;
using System.Xml.Serialization;

namespace Game.Ballistics;

/// <summary>One ballistic material of the materials file: name, hardness and density in kg/m³.</summary>
public struct BallisticMaterial_Template
{
    public string Name;
    public float Hardness;
    public float Density;
}

/// <summary>The materials file's root element.</summary>
public class BallisticMaterialContainer
{
    public BallisticMaterial_Template[] BallisticMaterials = [];
}

/// <summary>The ballistic materials read from the materials file; null until loaded.</summary>
public static class BallisticsGameData
{
    static readonly XmlSerializer serializer = new(typeof(BallisticMaterialContainer));

    /// <summary>The loaded materials, or null before the first successful load.</summary>
    public static BallisticMaterial_Template[]? Materials;

    /// <summary>The materials file shipped beside the program: content/data/materials.xml.</summary>
    public static string DefaultMaterialsPath => Path.Combine(AppContext.BaseDirectory, "content", "data", "materials.xml");

    /// <summary>Loads <see cref="DefaultMaterialsPath"/>; see <see cref="Initialize(string, string)"/>.</summary>
    public static void Initialize() => Initialize("", DefaultMaterialsPath);

    /// <summary>
    /// Reads the materials file at <paramref name="materials"/> into <see cref="Materials"/>; the
    /// bullets path is not read. Throws when the file cannot be opened or parsed, leaving
    /// <see cref="Materials"/> as it was. Document type definitions are refused.
    /// </summary>
    public static void Initialize(string bullets, string materials)
    {
        _ = bullets;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(materials, settings);
        var container = (BallisticMaterialContainer?)serializer.Deserialize(reader)
            ?? throw new InvalidDataException($"'{materials}' holds no material list.");
        Materials = container.BallisticMaterials ?? [];
    }
}

/// <summary>
/// Loads the ballistic materials when created and keeps a copy. A missing or unreadable file is
/// logged, and the materials stay as they were.
/// </summary>
public class Material_Loader : Component
{
    /// <summary>The materials loaded when the component was created.</summary>
    public BallisticMaterial_Template[]? Materials;

    /// <inheritdoc />
    public override void Created() => Load();

    /// <summary>Loads the default materials file and copies the result; never throws.</summary>
    public void Load()
    {
        try
        {
            BallisticsGameData.Initialize();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException or InvalidOperationException or InvalidDataException)
        {
            Log.Exception(e, "Could not load the ballistic materials from " + BallisticsGameData.DefaultMaterialsPath);
        }
        if (BallisticsGameData.Materials is { } loaded)
            Materials = (BallisticMaterial_Template[])loaded.Clone();
    }
}
