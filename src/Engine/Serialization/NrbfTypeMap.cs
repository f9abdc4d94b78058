using System.Reflection;

// The [Serializable] and [NonSerialized] markers are what the stored classes declare; reading them is not
// formatter-based serialisation.
#pragma warning disable SYSLIB0050

namespace Engine.Serialization;

/// <summary>
/// The allow-list of a stored record: the classes and enumerations that may occur in its object graph, the
/// names they are stored under and the one library name they are written in. The reader never creates a type
/// that is not listed here; <see cref="List{T}"/> of a listed element type is allowed implicitly.
/// </summary>
/// <remarks>
/// Classes are stored under a plain name (by default the type's own name, no namespace) in one library, as a
/// formatter would write classes of the global namespace of that assembly. A class must be marked
/// <see cref="SerializableAttribute"/>, derive directly from <see cref="object"/> and hold only fields of the
/// supported kinds: the 8 to 64-bit integers, <see cref="bool"/>, <see cref="float"/>, <see cref="double"/>,
/// <see cref="string"/>, a listed enumeration, a listed class, <see cref="List{T}"/> of a listed class, of
/// strings or of primitives, single-dimension arrays of primitives, strings or a listed class. Fields marked
/// <see cref="NonSerializedAttribute"/> and static fields are skipped. A map is immutable once it has been used
/// by the codec; registration is not thread-safe, use after registration is.
/// </remarks>
public sealed class NrbfTypeMap
{
    internal const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    internal const string ListTypeName = "System.Collections.Generic.List`1";

    readonly Dictionary<Type, string> names = new();
    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, NrbfShape> shapes = new();
    readonly object buildLock = new();
    volatile bool sealedForUse;

    /// <summary>Creates an empty map whose classes are written in the library <paramref name="libraryName"/>.</summary>
    /// <param name="libraryName">An assembly display name, for example "GameData, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null".</param>
    public NrbfTypeMap(string libraryName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(libraryName);
        if (libraryName == SystemLibrary)
            throw new ArgumentException("The library of the stored classes cannot be the system library.", nameof(libraryName));
        LibraryName = libraryName;
    }

    /// <summary>The library name written for every listed class and enumeration.</summary>
    public string LibraryName { get; }

    /// <summary>The listed classes and enumerations (in no particular order).</summary>
    public IReadOnlyCollection<Type> Types => names.Keys;

    /// <summary>
    /// Lists a class or enumeration under <paramref name="storedName"/> (default: the type's plain name).
    /// Throws when the type cannot be stored or the name is taken; returns the map for chaining.
    /// </summary>
    public NrbfTypeMap Add<T>(string? storedName = null) => Add(typeof(T), storedName);

    /// <inheritdoc cref="Add{T}(string?)"/>
    public NrbfTypeMap Add(Type type, string? storedName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (sealedForUse)
            throw new InvalidOperationException("This type map has already been used by the codec; build a new map instead of adding to it.");
        string name = storedName ?? type.Name;
        ArgumentException.ThrowIfNullOrWhiteSpace(name, nameof(storedName));
        if (name.IndexOfAny(['[', ']', ',', '`', '*', '&']) >= 0 || name.EndsWith("[]", StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' is not a plain type name.", nameof(storedName));
        if (type.IsGenericType || type.IsArray || type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract && !type.IsEnum)
            throw new ArgumentException($"{type} cannot be listed: only concrete non-generic classes and enumerations can be stored.", nameof(type));
        if (!type.IsEnum && (!type.IsClass || type == typeof(string)))
            throw new ArgumentException($"{type} cannot be listed: structs other than enumerations are not stored.", nameof(type));
        if (!type.IsEnum && (type.Attributes & TypeAttributes.Serializable) == 0)
            throw new ArgumentException($"{type} is not marked [Serializable].", nameof(type));
        if (typeof(System.Runtime.Serialization.ISerializable).IsAssignableFrom(type) && !type.IsEnum)
            throw new ArgumentException($"{type} writes itself through ISerializable; stored classes are written field by field.", nameof(type));
        if (!type.IsEnum && type.BaseType != typeof(object))
            throw new ArgumentException($"{type} derives from {type.BaseType}; only classes that derive directly from object are stored.", nameof(type));
        if (names.ContainsKey(type))
            throw new ArgumentException($"{type} is already listed.", nameof(type));
        if (byName.ContainsKey(name))
            throw new ArgumentException($"The stored name '{name}' is already taken by {byName[name]}.", nameof(storedName));
        names.Add(type, name);
        byName.Add(name, type);
        return this;
    }

    /// <summary>True when <paramref name="type"/> is listed.</summary>
    public bool Contains(Type type) => names.ContainsKey(type);

    /// <summary>The stored name of a listed type; throws for a type that is not listed.</summary>
    public string GetStoredName(Type type) =>
        names.TryGetValue(type, out string? name) ? name : throw new ArgumentException($"{type} is not listed in this type map.", nameof(type));

    internal bool TryGetTypeByName(string storedName, out Type? type) => byName.TryGetValue(storedName, out type);

    /// <summary>Builds (once) and returns the shape of a listed class, enumeration or list; null for anything else.</summary>
    internal NrbfShape? GetShape(Type type)
    {
        sealedForUse = true;
        lock (buildLock)
        {
            if (!built)
                BuildAll();
            if (buildError != null)
                throw new InvalidOperationException(buildError);
            return shapes.TryGetValue(type, out NrbfShape? shape) ? shape : null;
        }
    }

    bool built;
    string? buildError;

    // Builds every listed shape at once, so that member checks see the whole allow-list and a bad field
    // is reported at first use rather than halfway through writing a graph. A map with a bad field stays
    // unusable: every later use reports the same fault.
    void BuildAll()
    {
        built = true;
        try
        {
            BuildShapes();
        }
        catch (ArgumentException e)
        {
            buildError = e.Message;
            shapes.Clear();
        }
    }

    void BuildShapes()
    {
        foreach ((Type type, string name) in names)
        {
            if (type.IsEnum)
                shapes[type] = NrbfShape.ForEnum(type, name);
            else
                shapes[type] = new NrbfShape(NrbfShapeKind.Class, type, name);
        }
        foreach (NrbfShape shape in shapes.Values.ToArray())
        {
            if (shape.Kind == NrbfShapeKind.Class)
                shape.SetMembers(BuildMembers(shape.Type));
        }
    }

    NrbfMember[] BuildMembers(Type type)
    {
        // Declared order of the public and private instance fields, as the standard formatter reads them.
        FieldInfo[] fields = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        var members = new List<NrbfMember>(fields.Length);
        foreach (FieldInfo field in fields)
        {
            if ((field.Attributes & FieldAttributes.NotSerialized) != 0)
                continue;
            members.Add(BuildMember(type, field));
        }
        return members.ToArray();
    }

    NrbfMember BuildMember(Type owner, FieldInfo field)
    {
        Type t = field.FieldType;
        if (NrbfPrimitives.TryGetCode(t, out byte code))
            return new NrbfMember(field, NrbfMemberKind.Primitive, code, null);
        if (t == typeof(string))
            return new NrbfMember(field, NrbfMemberKind.String, 0, null);
        if (t.IsEnum)
        {
            if (!names.ContainsKey(t))
                throw Unsupported(owner, field, $"its enumeration {t} is not listed");
            return new NrbfMember(field, NrbfMemberKind.Enum, 0, shapes[t]);
        }
        if (t.IsArray)
        {
            Type e = t.GetElementType()!;
            if (t.GetArrayRank() != 1 || t != e.MakeArrayType())
                throw Unsupported(owner, field, "only single-dimension arrays are stored");
            if (NrbfPrimitives.TryGetCode(e, out byte elementCode))
                return new NrbfMember(field, NrbfMemberKind.PrimitiveArray, elementCode, GetArrayShape(t));
            if (e == typeof(string))
                return new NrbfMember(field, NrbfMemberKind.StringArray, 0, GetArrayShape(t));
            if (e.IsClass && names.ContainsKey(e) && !e.IsEnum)
                return new NrbfMember(field, NrbfMemberKind.ClassArray, 0, GetArrayShape(t));
            throw Unsupported(owner, field, $"arrays of {e} are not stored");
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            NrbfShape list = GetListShape(t) ?? throw Unsupported(owner, field, $"lists of {t.GetGenericArguments()[0]} are not stored");
            return new NrbfMember(field, NrbfMemberKind.Reference, 0, list);
        }
        if (t.IsClass && names.ContainsKey(t))
            return new NrbfMember(field, NrbfMemberKind.Reference, 0, shapes[t]);
        throw Unsupported(owner, field, $"its type {t} is not listed");
    }

    NrbfShape GetArrayShape(Type arrayType)
    {
        if (shapes.TryGetValue(arrayType, out NrbfShape? shape))
            return shape;
        Type e = arrayType.GetElementType()!;
        if (NrbfPrimitives.TryGetCode(e, out byte code))
            shape = new NrbfShape(NrbfShapeKind.PrimitiveArray, arrayType, "") { ElementCode = code };
        else if (e == typeof(string))
            shape = new NrbfShape(NrbfShapeKind.StringArray, arrayType, "");
        else
            shape = new NrbfShape(NrbfShapeKind.ClassArray, arrayType, names[e] + "[]") { Element = shapes[e] };
        shapes[arrayType] = shape;
        return shape;
    }

    NrbfShape? GetListShape(Type listType)
    {
        if (shapes.TryGetValue(listType, out NrbfShape? shape))
            return shape;
        Type e = listType.GetGenericArguments()[0];
        string elementName;
        if (NrbfPrimitives.TryGetCode(e, out _) || e == typeof(string))
            elementName = e.FullName + ", " + SystemLibrary;
        else if (e.IsClass && !e.IsEnum && names.TryGetValue(e, out string? plain))
            elementName = plain + ", " + LibraryName;
        else
            return null;
        NrbfShape items = GetArrayShape(e.MakeArrayType());
        shape = new NrbfShape(NrbfShapeKind.List, listType, ListTypeName + "[[" + elementName + "]]") { Element = items };
        shape.InitListAccessors();
        shapes[listType] = shape;
        return shape;
    }

    static ArgumentException Unsupported(Type owner, FieldInfo field, string why) =>
        new($"Field '{field.Name}' of {owner} cannot be stored: {why}.");
}
