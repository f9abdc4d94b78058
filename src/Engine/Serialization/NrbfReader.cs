/*
 * Turns parsed records into objects in two steps: Resolve checks a record against the expected
 * shape and makes its object, and Drain fills that object from the queue later. Read is the way
 * in: it applies the size limits, decodes the bytes, resolves the root and drains the queue before
 * handing the root out. Filling a class, list or array calls Resolve for what it refers to, which
 * may queue more work. One instance serves one read, because the table of made objects, the queue
 * and the element total all belong to a single graph.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Engine.Serialization;

/// <summary>
/// Maps the records that <see cref="NrbfDecoder"/> parsed onto the listed classes. Only types from the map are
/// ever created, by their stored names; every record must name a listed type and carry exactly its members
/// with the member types the map expects. Objects are filled from a work queue, not by recursion, so deep or
/// cyclic graphs cost no stack; a record reached twice becomes one shared object.
/// </summary>
internal sealed class NrbfReader
{
    readonly NrbfTypeMap map;
    readonly NrbfReadLimits limits;
    /// <summary>
    /// An object enters this table as soon as it exists and before it is filled, so a reference
    /// back to it during filling finds the same instance. Its count is also what MaxObjects bounds.
    /// </summary>
    readonly Dictionary<SerializationRecordId, object> objects = new();
    readonly Queue<(SerializationRecord Record, object Target, NrbfShape Shape)> pending = new();
    readonly HashSet<object> filledArrays = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A long, so that adding int lengths cannot wrap around before the comparison with the total
    /// limit.
    /// </summary>
    long arrayElements;

    NrbfReader(NrbfTypeMap map, NrbfReadLimits limits)
    {
        this.map = map;
        this.limits = limits;
    }

    /// <summary>
    /// The shape, not the data, decides which type the root must have. The length check comes
    /// first, so oversized input is refused before it is copied or decoded.
    /// </summary>
    public static object? Read(ReadOnlySpan<byte> data, NrbfShape rootShape, NrbfTypeMap map, NrbfReadLimits limits)
    {
        if (data.Length > limits.MaxBytes)
            throw new NrbfFormatException($"The stored graph is {data.Length} bytes long; at most {limits.MaxBytes} are read.");
        var options = new PayloadOptions
        {
            // Stored names are short; a deeply nested type name is an attack, not a record of ours.
            TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
            UndoTruncatedTypeNames = false,
        };
        SerializationRecord root;
        using (var stream = new MemoryStream(data.ToArray(), writable: false))
        {
            // The stream has to stay open after decoding because its position is read below; a
            // closed MemoryStream would throw there.
            root = NrbfDecoder.Decode(stream, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records, options, leaveOpen: true);
            if (records.Count > limits.MaxObjects)
                throw new NrbfFormatException($"The stored graph holds {records.Count} records; at most {limits.MaxObjects} are read.");
            if (stream.Position != stream.Length)
                throw new NrbfFormatException("The stored graph is followed by unexpected bytes.");
        }
        if (root.RecordType == SerializationRecordType.ObjectNull)
            return null;
        var reader = new NrbfReader(map, limits);
        // For a class, list or class array this is only an empty instance, so the result must not
        // be returned before Drain has run.
        object result = reader.Resolve(root, rootShape);
        reader.Drain();
        return result;
    }

    void Drain()
    {
        // Filling an item may queue others, so the loop runs until nothing is left. It ends even
        // on cycles, since a record is queued only when its object is first made, and MaxObjects
        // bounds those.
        while (pending.TryDequeue(out var item))
        {
            // Primitive and string arrays have no case because Resolve completes them at once and
            // does not queue them. The casts rely on Resolve having checked the record's type
            // before queueing it.
            switch (item.Shape.Kind)
            {
                case NrbfShapeKind.Class:
                    FillClass((ClassRecord)item.Record, item.Target, item.Shape);
                    break;
                case NrbfShapeKind.List:
                    FillList((ClassRecord)item.Record, item.Target, item.Shape);
                    break;
                case NrbfShapeKind.ClassArray:
                    FillClassArray((SZArrayRecord<SerializationRecord>)item.Record, (object?[])item.Target, item.Shape);
                    break;
            }
        }
    }

    // Returns the object of a record as the shape expects it: the one already made for that record, or a
    // new, still empty instance queued to be filled.
    object Resolve(SerializationRecord record, NrbfShape shape, bool counted = false)
    {
        if (objects.TryGetValue(record.Id, out object? known))
        {
            // The record was checked against the shape of its first use only, so a later use must
            // still fit the new shape. A record first made as a list and then referred to from a
            // class field fails here instead of in SetValue.
            if (!shape.Type.IsInstanceOfType(known))
                throw new NrbfFormatException($"One record is used both as {known.GetType().Name} and as {shape.Name}.");
            return known;
        }
        // Tested after the lookup, so repeated references cost nothing. With a limit of 200,000
        // the 200,001st object is refused.
        if (objects.Count >= limits.MaxObjects)
            throw new NrbfFormatException($"The stored graph holds more than {limits.MaxObjects} objects.");

        object created;
        switch (shape.Kind)
        {
            case NrbfShapeKind.Class:
            {
                ClassRecord c = ExpectClass(record, shape);
                // No constructor runs, as with the standard formatter: every field is set from the record.
                created = RuntimeHelpers.GetUninitializedObject(shape.Type);
                objects.Add(record.Id, created);
                pending.Enqueue((c, created, shape));
                return created;
            }
            case NrbfShapeKind.List:
            {
                ClassRecord c = ExpectList(record, shape);
                // The capacity is allocated here, so it counts against the limits now rather than when the
                // items array itself is read.
                int capacity = ArrayLength(c.GetSerializationRecord("_items"));
                // With 3,999,990 elements already counted and the default limits, a capacity of 16
                // gives 4,000,006 and fails before the list is allocated.
                CountElements(capacity);
                // A list does run its constructor, which gives it a backing store of its own,
                // separate from the stored items array that FillList copies from.
                created = Activator.CreateInstance(shape.Type, capacity)!;
                objects.Add(record.Id, created);
                pending.Enqueue((c, created, shape));
                return created;
            }
            case NrbfShapeKind.PrimitiveArray:
                created = ReadPrimitiveArray(record, shape, counted);
                break;
            case NrbfShapeKind.StringArray:
            {
                if (record is not SZArrayRecord<string?> strings)
                    throw Mismatch(record, "an array of strings");
                // FillList passes counted as true because the list's capacity was already added
                // for this same array; counting again would charge it twice.
                if (!counted)
                    CountElements(strings.Length);
                created = strings.GetArray();
                break;
            }
            case NrbfShapeKind.ClassArray:
            {
                if (record is not SZArrayRecord<SerializationRecord> array || !ArrayNameMatches(array, shape))
                    throw Mismatch(record, $"an array of {shape.Element!.Name}");
                if (!counted)
                    CountElements(array.Length);
                // The elements stay null until FillClassArray runs, either from the queue or
                // earlier from FillList.
                created = Array.CreateInstance(shape.Element!.Type, array.Length);
                objects.Add(record.Id, created);
                pending.Enqueue((array, created, shape));
                return created;
            }
            default:
                throw new NrbfFormatException($"Unexpected shape {shape.Kind}.");
        }
        // Only primitive and string arrays get here. They are already complete, so they are
        // registered for sharing but not queued.
        objects.Add(record.Id, created);
        return created;
    }

    static bool ArrayNameMatches(SZArrayRecord<SerializationRecord> array, NrbfShape shape)
    {
        System.Reflection.Metadata.TypeName name = array.TypeName;
        // IsSZArray is tested first because GetElementType is valid only on an array name. For a
        // listed class Foo, a stored Foo[] matches, while Foo[][] has the element name Foo[] and
        // does not.
        return name.IsSZArray && name.GetElementType().FullName == shape.Element!.Name;
    }

    int ArrayLength(SerializationRecord? items)
    {
        // A null items member fails this test too, so a list without an array is refused before a
        // capacity is taken from it.
        if (items is not ArrayRecord array || array.Rank != 1)
            throw new NrbfFormatException("A list's items are not a single-dimension array.");
        int length = array.Lengths[0];
        if (length > limits.MaxArrayLength)
            throw new NrbfFormatException($"An array of {length} elements is longer than the {limits.MaxArrayLength} read.");
        return length;
    }

    void CountElements(int length)
    {
        if (length > limits.MaxArrayLength)
            throw new NrbfFormatException($"An array of {length} elements is longer than the {limits.MaxArrayLength} read.");
        // The total covers the whole graph, so many arrays that each pass the single limit can
        // still fail together.
        arrayElements += length;
        if (arrayElements > limits.MaxTotalArrayElements)
            throw new NrbfFormatException($"The stored graph's arrays hold more than {limits.MaxTotalArrayElements} elements.");
    }

    Array ReadPrimitiveArray(SerializationRecord record, NrbfShape shape, bool counted)
    {
        if (record is not ArrayRecord array || array.Rank != 1)
            throw Mismatch(record, "a primitive array");
        if (!counted)
            CountElements(array.Lengths[0]);
        // The code comes from the field's declared type, and PrimitiveArray then demands a record
        // of just that element type. An int[] field selects Int32, so a stored array of Int64 is
        // refused, not converted.
        return shape.ElementCode switch
        {
            NrbfPrimitives.Boolean => PrimitiveArray<bool>(record),
            NrbfPrimitives.Byte => PrimitiveArray<byte>(record),
            NrbfPrimitives.SByte => PrimitiveArray<sbyte>(record),
            NrbfPrimitives.Int16 => PrimitiveArray<short>(record),
            NrbfPrimitives.UInt16 => PrimitiveArray<ushort>(record),
            NrbfPrimitives.Int32 => PrimitiveArray<int>(record),
            NrbfPrimitives.UInt32 => PrimitiveArray<uint>(record),
            NrbfPrimitives.Int64 => PrimitiveArray<long>(record),
            NrbfPrimitives.UInt64 => PrimitiveArray<ulong>(record),
            NrbfPrimitives.Single => PrimitiveArray<float>(record),
            NrbfPrimitives.Double => PrimitiveArray<double>(record),
            _ => throw new NrbfFormatException($"Unknown primitive code {shape.ElementCode}."),
        };
    }

    static T[] PrimitiveArray<T>(SerializationRecord record) where T : unmanaged =>
        record is SZArrayRecord<T> typed ? typed.GetArray() : throw Mismatch(record, $"an array of {typeof(T).Name}");

    ClassRecord ExpectClass(SerializationRecord record, NrbfShape shape)
    {
        if (record is not ClassRecord c)
            throw Mismatch(record, shape.Name);
        System.Reflection.Metadata.TypeName name = c.TypeName;
        if (name.IsConstructedGenericType || name.IsArray || name.FullName != shape.Name)
            throw new NrbfFormatException($"The stored graph holds a '{name.FullName}' where a {shape.Name} belongs.");
        // Only the number of members is compared here; FillClass looks up each name. Together they
        // demand the exact set: an extra member fails here, a renamed one fails there.
        ExpectMembers(c, shape.Name, shape.Members.Length);
        return c;
    }

    ClassRecord ExpectList(SerializationRecord record, NrbfShape shape)
    {
        if (record is not ClassRecord c)
            throw Mismatch(record, "a list");
        System.Reflection.Metadata.TypeName name = c.TypeName;
        // The order matters: GetGenericTypeDefinition may be asked only of a constructed generic
        // name.
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != NrbfTypeMap.ListTypeName)
            throw new NrbfFormatException($"The stored graph holds a '{name.FullName}' where a list belongs.");
        var arguments = name.GetGenericArguments();
        string expected = ListElementName(shape);
        if (arguments.Length != 1 || arguments[0].FullName != expected)
            throw new NrbfFormatException($"The stored graph holds a list of '{(arguments.Length > 0 ? arguments[0].FullName : "?")}' where a list of {expected} belongs.");
        ExpectMembers(c, "list", 3);
        if (!c.HasMember("_items") || !c.HasMember("_size") || !c.HasMember("_version"))
            throw new NrbfFormatException("A stored list lacks its _items, _size or _version member.");
        return c;
    }

    static string ListElementName(NrbfShape list)
    {
        NrbfShape items = list.Element!;
        // Class elements go by their stored name from the map, while primitives and strings, whose
        // array shape has no Element, go by the runtime name. A List<int> therefore expects
        // System.Int32.
        return items.Kind == NrbfShapeKind.ClassArray ? items.Element!.Name : items.Type.GetElementType()!.FullName!;
    }

    static void ExpectMembers(ClassRecord c, string what, int count)
    {
        if (c.MemberNames.Count() != count)
            throw new NrbfFormatException($"The stored {what} has {c.MemberNames.Count()} members; {count} were expected.");
    }

    /// <summary>
    /// Fields the map skips, such as those marked NonSerialized, keep their zero or null value,
    /// because no constructor or initializer ran for the target.
    /// </summary>
    void FillClass(ClassRecord record, object target, NrbfShape shape)
    {
        foreach (NrbfMember m in shape.Members)
        {
            if (!record.HasMember(m.Name))
                throw new NrbfFormatException($"The stored {shape.Name} lacks its member '{m.Name}'.");
            object? raw = record.GetRawValue(m.Name);
            // Types must match exactly: an Int32 stored for a long field fails, though SetValue
            // alone would widen it. Null is accepted for strings, classes, lists and arrays, but
            // not for primitives or enumerations.
            object? value = m.Kind switch
            {
                NrbfMemberKind.Primitive => raw != null && raw.GetType() == m.Field.FieldType
                    ? raw
                    : throw new NrbfFormatException($"Member '{m.Name}' of {shape.Name} is not a {m.Field.FieldType.Name}."),
                NrbfMemberKind.String => raw is null or string
                    ? raw
                    : throw new NrbfFormatException($"Member '{m.Name}' of {shape.Name} is not a string."),
                NrbfMemberKind.Enum => ReadEnum(raw, m.Shape!, shape, m),
                _ => raw == null
                    ? null
                    : raw is SerializationRecord r
                        ? Resolve(r, m.Shape!)
                        : throw new NrbfFormatException($"Member '{m.Name}' of {shape.Name} is not a {m.Shape!.Type.Name}."),
            };
            // A referenced object may still be empty at this point. Storing the reference is
            // enough, as its own queue turn fills the same instance.
            m.Field.SetValue(target, value);
        }
    }

    static object ReadEnum(object? raw, NrbfShape enumShape, NrbfShape owner, NrbfMember m)
    {
        // An enumeration is stored as a small class record with the single member value__. It is
        // converted in place, so it takes no entry in the object table.
        if (raw is not ClassRecord c || c.TypeName.FullName != enumShape.Name || c.MemberNames.Count() != 1 || !c.HasMember("value__"))
            throw new NrbfFormatException($"Member '{m.Name}' of {owner.Name} is not a {enumShape.Name}.");
        object? value = c.GetRawValue("value__");
        Type underlying = Enum.GetUnderlyingType(enumShape.Type);
        if (value == null || value.GetType() != underlying)
            throw new NrbfFormatException($"The stored {enumShape.Name} value is not a {underlying.Name}.");
        // ToObject does not ask for a named constant, so a number without one is kept as it was
        // stored.
        return Enum.ToObject(enumShape.Type, value);
    }

    void FillList(ClassRecord record, object list, NrbfShape shape)
    {
        if (record.GetRawValue("_size") is not int size || record.GetRawValue("_version") is not int version)
            throw new NrbfFormatException("A stored list's _size or _version is not an Int32.");
        SerializationRecord items = record.GetSerializationRecord("_items")
            ?? throw new NrbfFormatException("A stored list has no items array.");
        var array = (Array)Resolve(items, shape.Element!, counted: true);
        // A size equal to the array's length is allowed; 5 in an array of 4 is not. This bound
        // also keeps the copy below within both the array and the list's capacity.
        if (size < 0 || size > array.Length)
            throw new NrbfFormatException($"A stored list claims {size} elements in an array of {array.Length}.");
        // The items array may itself still wait to be filled; fill it now so the list copies its elements.
        if (shape.Element!.Kind == NrbfShapeKind.ClassArray && items is SZArrayRecord<SerializationRecord> records)
            FillClassArray(records, (object?[])array, shape.Element);
        for (int i = size; i < array.Length; i++)
        {
            if (array.GetValue(i) != null)
                throw new NrbfFormatException("A stored list holds elements beyond its size.");
        }
        // The element type is known only at run time, so the elements go in through the
        // non-generic interface, which unboxes primitives.
        var typed = (System.Collections.IList)list;
        for (int i = 0; i < size; i++)
            typed.Add(array.GetValue(i));
        // Must follow the copying, because each Add raises the version: three elements would leave
        // it at 3 instead of the stored number.
        shape.ListVersion!.SetValue(list, version);
    }

    void FillClassArray(SZArrayRecord<SerializationRecord> record, object?[] target, NrbfShape shape)
    {
        // A list's items are filled as soon as the list needs them; the queued turn then has nothing to do.
        if (!filledArrays.Add(target))
            return;
        SerializationRecord?[] items = record.GetArray();
        if (items.Length != target.Length)
            throw new NrbfFormatException("A stored array changed length while it was read.");
        for (int i = 0; i < items.Length; i++)
        {
            SerializationRecord? item = items[i];
            // Resolve creates or finds the element without filling it, so a long chain of arrays
            // and objects does not deepen the stack. Null elements stay null.
            target[i] = item == null || item.RecordType == SerializationRecordType.ObjectNull ? null : Resolve(item, shape.Element!);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Mismatch(...)
    /// inside expressions and the compiler sees that the path ends.
    /// </summary>
    static NrbfFormatException Mismatch(SerializationRecord record, string expected) =>
        new($"The stored graph holds a {record.RecordType} record where {expected} belongs.");
}
