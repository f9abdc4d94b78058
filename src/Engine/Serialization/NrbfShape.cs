using System.Reflection;

namespace Engine.Serialization;

internal enum NrbfShapeKind
{
    Class,
    Enum,
    List,
    PrimitiveArray,
    StringArray,
    ClassArray,
}

internal enum NrbfMemberKind
{
    Primitive,
    String,
    Enum,
    /// <summary>A listed class or a list: written as a reference to its own record.</summary>
    Reference,
    PrimitiveArray,
    StringArray,
    ClassArray,
}

/// <summary>What the codec knows about one stored type: its stored name and how its members are laid out.</summary>
internal sealed class NrbfShape
{
    public NrbfShape(NrbfShapeKind kind, Type type, string name)
    {
        Kind = kind;
        Type = type;
        Name = name;
    }

    public NrbfShapeKind Kind { get; }
    public Type Type { get; }
    /// <summary>The stored type name (without library).</summary>
    public string Name { get; }
    public NrbfMember[] Members { get; private set; } = [];
    /// <summary>Lists: the shape of the items array. Class arrays: the element class.</summary>
    public NrbfShape? Element { get; init; }
    /// <summary>Primitive arrays: the element's primitive code. Enumerations: the underlying type's code.</summary>
    public byte ElementCode { get; init; }

    public FieldInfo? ListItems { get; private set; }
    public FieldInfo? ListSize { get; private set; }
    public FieldInfo? ListVersion { get; private set; }

    public static NrbfShape ForEnum(Type type, string name)
    {
        NrbfPrimitives.TryGetCode(Enum.GetUnderlyingType(type), out byte code);
        return new NrbfShape(NrbfShapeKind.Enum, type, name) { ElementCode = code };
    }

    public void SetMembers(NrbfMember[] members) => Members = members;

    public void InitListAccessors()
    {
        const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Instance;
        ListItems = Type.GetField("_items", flags);
        ListSize = Type.GetField("_size", flags);
        ListVersion = Type.GetField("_version", flags);
        if (ListItems == null || ListSize == null || ListVersion == null)
            throw new PlatformNotSupportedException("This runtime's List<T> lacks the _items, _size and _version fields the stored form needs.");
    }
}

/// <summary>One stored field of a class.</summary>
internal sealed class NrbfMember
{
    public NrbfMember(FieldInfo field, NrbfMemberKind kind, byte code, NrbfShape? shape)
    {
        Field = field;
        Name = field.Name;
        Kind = kind;
        Code = code;
        Shape = shape;
    }

    public FieldInfo Field { get; }
    public string Name { get; }
    public NrbfMemberKind Kind { get; }
    /// <summary>Primitive fields and primitive arrays: the primitive code.</summary>
    public byte Code { get; }
    /// <summary>Enumerations, references, lists and arrays: the shape of the value.</summary>
    public NrbfShape? Shape { get; }
}

/// <summary>The primitive type codes of the stored format.</summary>
internal static class NrbfPrimitives
{
    public const byte Boolean = 1;
    public const byte Byte = 2;
    public const byte Double = 6;
    public const byte Int16 = 7;
    public const byte Int32 = 8;
    public const byte Int64 = 9;
    public const byte SByte = 10;
    public const byte Single = 11;
    public const byte UInt16 = 14;
    public const byte UInt32 = 15;
    public const byte UInt64 = 16;

    public static bool TryGetCode(Type type, out byte code)
    {
        code = Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => Boolean,
            TypeCode.Byte => Byte,
            TypeCode.SByte => SByte,
            TypeCode.Int16 => Int16,
            TypeCode.UInt16 => UInt16,
            TypeCode.Int32 => Int32,
            TypeCode.UInt32 => UInt32,
            TypeCode.Int64 => Int64,
            TypeCode.UInt64 => UInt64,
            TypeCode.Single => Single,
            TypeCode.Double => Double,
            _ => 0,
        };
        // Enumerations report their underlying type code; they are not primitives here.
        if (type.IsEnum)
            code = 0;
        return code != 0;
    }

    public static int Size(byte code) => code switch
    {
        Boolean or Byte or SByte => 1,
        Int16 or UInt16 => 2,
        Int32 or UInt32 or Single => 4,
        _ => 8,
    };
}
