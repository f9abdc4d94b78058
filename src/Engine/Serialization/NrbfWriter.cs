/*
 * Turns one root object into a complete formatter message on a stream. Write looks up the root's
 * shape before anything is output, then WriteGraph writes the header and library record and drains
 * a queue of objects. Writing one object puts the unseen objects it refers to on that queue, so a
 * reference can come before the record it names; strings, enumerations and primitives are written
 * where they occur instead. The id table, the counter, the class table and the count of pending
 * nulls are shared by these steps, so an instance serves a single graph. Ids depend on the order
 * of the calls that take them, so reordering writes changes the output.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Serialization;

/// <summary>
/// Writes one object graph in the binary form and record order of the standard binary formatter: objects are
/// written from a first-in first-out queue, each reference gets the next id from one counter (which also
/// advances when an already written object is met again, unless it is the object met just before), value-type
/// members (enumerations) are written inline under negative ids, the first object of each class carries the
/// member names and types and later ones point back at it, and runs of null array slots are written as one
/// record.
/// </summary>
internal sealed class NrbfWriter
{
    /// <summary>
    /// Record codes: the byte that opens a record and tells the reader which layout follows. The
    /// format fixes the values, so they cannot be renumbered.
    /// </summary>
    const byte RecordClassWithId = 1;
    const byte RecordSystemClassWithMembersAndTypes = 4;
    const byte RecordClassWithMembersAndTypes = 5;
    const byte RecordBinaryObjectString = 6;
    const byte RecordBinaryArray = 7;
    const byte RecordMemberReference = 9;
    const byte RecordObjectNull = 10;
    const byte RecordMessageEnd = 11;
    const byte RecordBinaryLibrary = 12;
    const byte RecordObjectNullMultiple256 = 13;
    const byte RecordObjectNullMultiple = 14;
    const byte RecordArraySinglePrimitive = 15;
    const byte RecordArraySingleString = 17;

    /// <summary>
    /// Member type codes, one byte for each member in a full class record. The code also decides
    /// what extra information follows: a primitive code, a class name, a class name with library
    /// id, or nothing for strings and string arrays.
    /// </summary>
    const byte TypePrimitive = 0;
    const byte TypeString = 1;
    const byte TypeSystemClass = 3;
    const byte TypeClass = 4;
    const byte TypeStringArray = 6;
    const byte TypePrimitiveArray = 7;

    readonly NrbfTypeMap map;
    readonly BinaryWriter output;
    /// <summary>
    /// Keyed by reference, so two equal strings held in separate instances get separate ids, and a
    /// class that overrides Equals is not merged with its equals.
    /// </summary>
    readonly Dictionary<object, long> ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The id travels with the object because it was already handed out in the reference that
    /// queued it; the later record must carry the same number.
    /// </summary>
    readonly Queue<(object Value, NrbfShape Shape, long Id)> queue = new();
    /// <summary>
    /// Class name to the id of the object whose record described that class. Enumerations share
    /// this table, so a stored id may be negative.
    /// </summary>
    readonly Dictionary<string, long> classIds = new(StringComparer.Ordinal);
    long currentId = 1;
    object? previousObject;
    long previousId;
    int libraryId;
    /// <summary>
    /// Nulls met in the current array but not yet written. Arrays are written one at a time from
    /// the queue, not nested, and each ends with a flush, so the count is zero between them.
    /// </summary>
    int pendingNulls;

    NrbfWriter(NrbfTypeMap map, Stream stream)
    {
        this.map = map;
        // The strict encoding throws on an unpaired surrogate instead of silently storing a
        // replacement character. The stream stays open for the caller, and the writer is flushed
        // at the end of WriteGraph rather than disposed.
        output = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
    }

    public static void Write(Stream stream, object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(root);
        NrbfShape shape = map.GetShape(root.GetType()) ?? throw NotListed(root.GetType());
        if (shape.Kind != NrbfShapeKind.Class)
            throw new ArgumentException($"The root of a stored graph must be a listed class, not {root.GetType()}.", nameof(root));
        var writer = new NrbfWriter(map, stream);
        writer.WriteGraph(root, shape);
    }

    void WriteGraph(object root, NrbfShape shape)
    {
        // The first call on a fresh counter, so the root gets id 1.
        long topId = GetId(root, out _);
        queue.Enqueue((root, shape, topId));

        // Stream header: record code 0, root id, header id -1, then major version 1 and minor
        // version 0.
        output.Write((byte)0);
        output.Write((int)topId);
        output.Write(-1);
        output.Write(1);
        output.Write(0);

        // The root is one of our classes, so the library is the first thing the formatter needs.
        libraryId = (int)GetId(new object(), out _);
        // The library took id 2 through a throwaway object, which also replaced the root as the
        // object met just before. A root whose first reference points at itself therefore uses up
        // number 3 and still gets id 1.
        output.Write(RecordBinaryLibrary);
        output.Write(libraryId);
        output.Write(map.LibraryName);

        // The queue grows while it drains. Cycles still end, because an object is queued only when
        // GetId reports it as new.
        while (queue.Count > 0)
        {
            (object value, NrbfShape s, long id) = queue.Dequeue();
            switch (s.Kind)
            {
                case NrbfShapeKind.Class:
                    WriteClass(value, s, id);
                    break;
                case NrbfShapeKind.List:
                    WriteList(value, s, id);
                    break;
                case NrbfShapeKind.PrimitiveArray:
                    WritePrimitiveArray((Array)value, s, id);
                    break;
                case NrbfShapeKind.StringArray:
                    WriteStringArray((string?[])value, id);
                    break;
                case NrbfShapeKind.ClassArray:
                    WriteClassArray((object?[])value, s, id);
                    break;
                default:
                    throw new InvalidOperationException($"Unexpected queued shape {s.Kind}.");
            }
        }
        output.Write(RecordMessageEnd);
        output.Flush();
    }

    // The formatter's id rule: the object met just before keeps its id without using a number; any other
    // object uses the next number, which is its id when it is new and is skipped when it was seen before.
    long GetId(object value, out bool isNew)
    {
        // Example with the counter at 5: A is new and gets 5; A again returns 5 and the counter
        // stays at 6; B gets 6; A once more returns 5 but uses up 7; the next new object gets 8.
        if (ReferenceEquals(value, previousObject))
        {
            isNew = false;
            return previousId;
        }
        long candidate = currentId++;
        if (ids.TryGetValue(value, out long id))
        {
            isNew = false;
        }
        else
        {
            id = candidate;
            ids.Add(value, id);
            isNew = true;
        }
        // Remembered for objects seen before as well as new ones. Nulls and enumerations do not
        // come through here, so one standing between two references to the same object does not
        // break the repeat.
        previousObject = value;
        previousId = id;
        return id;
    }

    void WriteClass(object value, NrbfShape shape, long id)
    {
        if (!WriteClassHeader(shape, id))
        {
            output.Write(RecordClassWithMembersAndTypes);
            output.Write((int)id);
            output.Write(shape.Name);
            NrbfMember[] members = shape.Members;
            output.Write(members.Length);
            // Names, type codes and extra information go out in three separate passes, since the
            // format groups them by kind and not by member.
            foreach (NrbfMember m in members)
                output.Write(m.Name);
            foreach (NrbfMember m in members)
                output.Write(BinaryTypeOf(m));
            foreach (NrbfMember m in members)
                WriteAdditionalInfo(m);
            output.Write(libraryId);
        }
        // Values carry no names, so they must follow the order of the names above. Later objects
        // with the short record rely on the order given in the first one.
        foreach (NrbfMember m in shape.Members)
            WriteMember(m, m.Field.GetValue(value));
    }

    // Writes the short record for a class already described; false when the full record is needed.
    bool WriteClassHeader(NrbfShape shape, long id)
    {
        if (classIds.TryGetValue(shape.Name, out long metadataId))
        {
            output.Write(RecordClassWithId);
            output.Write((int)id);
            output.Write((int)metadataId);
            return true;
        }
        // Registers this id as the description of the class, so a caller that gets false must
        // write the full record under the same id.
        classIds.Add(shape.Name, id);
        return false;
    }

    /// <summary>
    /// Enumerations fall through to the class code because they are written as a class with one
    /// field. This choice and the switch in WriteAdditionalInfo must agree for each kind, or the
    /// reader loses its place.
    /// </summary>
    static byte BinaryTypeOf(NrbfMember m) => m.Kind switch
    {
        NrbfMemberKind.Primitive => TypePrimitive,
        NrbfMemberKind.String => TypeString,
        NrbfMemberKind.PrimitiveArray => TypePrimitiveArray,
        NrbfMemberKind.StringArray => TypeStringArray,
        NrbfMemberKind.Reference when m.Shape!.Kind == NrbfShapeKind.List => TypeSystemClass,
        _ => TypeClass,
    };

    void WriteAdditionalInfo(NrbfMember m)
    {
        switch (m.Kind)
        {
            case NrbfMemberKind.Primitive:
            case NrbfMemberKind.PrimitiveArray:
                output.Write(m.Code);
                break;
            case NrbfMemberKind.String:
            case NrbfMemberKind.StringArray:
                break;
            // A list is a system class, so its name stands without a library id.
            case NrbfMemberKind.Reference when m.Shape!.Kind == NrbfShapeKind.List:
                output.Write(m.Shape.Name);
                break;
            default:
                output.Write(m.Shape!.Name);
                output.Write(libraryId);
                break;
        }
    }

    void WriteMember(NrbfMember m, object? value)
    {
        switch (m.Kind)
        {
            case NrbfMemberKind.Primitive:
                WritePrimitive(m.Code, value!);
                break;
            case NrbfMemberKind.String:
                WriteString((string?)value);
                break;
            case NrbfMemberKind.Enum:
                WriteEnum(m.Shape!, value!);
                break;
            default:
                WriteReference(value, m.Shape!);
                break;
        }
    }

    /// <summary>
    /// The first meeting writes the text in place under a new id; a later meeting of the same
    /// instance writes only a reference to it.
    /// </summary>
    void WriteString(string? value)
    {
        if (value == null)
        {
            output.Write(RecordObjectNull);
            return;
        }
        long id = GetId(value, out bool isNew);
        if (isNew)
        {
            output.Write(RecordBinaryObjectString);
            output.Write((int)id);
            output.Write(value);
        }
        else
        {
            output.Write(RecordMemberReference);
            output.Write((int)id);
        }
    }

    // Enumeration values are value types: written in place, under a negative id that still uses a number.
    void WriteEnum(NrbfShape shape, object value)
    {
        // The negation applies to the number before the increment: at 7 the id is -7 and the
        // counter moves to 8. The value is not entered in the id table, so nothing can refer back
        // to it as an object.
        long id = -currentId++;
        if (!WriteClassHeader(shape, id))
        {
            output.Write(RecordClassWithMembersAndTypes);
            output.Write((int)id);
            output.Write(shape.Name);
            output.Write(1);
            // The runtime's own name for the single instance field of an enumeration.
            output.Write("value__");
            output.Write(TypePrimitive);
            output.Write(shape.ElementCode);
            output.Write(libraryId);
        }
        // Converts the boxed enumeration to its underlying integer, whose type has to match the
        // element code; one based on byte stores a single byte.
        WritePrimitive(shape.ElementCode, Convert.ChangeType(value, Enum.GetUnderlyingType(shape.Type), null)!);
    }

    void WriteReference(object? value, NrbfShape declared)
    {
        if (value == null)
        {
            output.Write(RecordObjectNull);
            return;
        }
        long id = GetId(value, out bool isNew);
        // Only the first meeting queues the object; its record follows later, in queue order. For
        // a root with two new class members, both references come first, then the two records.
        if (isNew)
            queue.Enqueue((value, ShapeOf(value, declared), id));
        output.Write(RecordMemberReference);
        output.Write((int)id);
    }

    NrbfShape ShapeOf(object value, NrbfShape declared)
    {
        // The match is exact, so a derived class is refused even though the field could hold it.
        // By then part of the message may already be on the stream.
        Type type = value.GetType();
        if (type == declared.Type)
            return declared;
        // A field of a listed class holding another listed class is not a shape we store.
        throw new ArgumentException($"A field declared as {declared.Type} holds a {type}; stored fields must hold exactly their declared type.");
    }

    /// <summary>
    /// Stores the list as its three internal fields, read through the field accessors in the shape.
    /// The backing array is a separate queued object and is written whole with its unused slots;
    /// the size tells how many count.
    /// </summary>
    void WriteList(object list, NrbfShape shape, long id)
    {
        if (!WriteClassHeader(shape, id))
        {
            output.Write(RecordSystemClassWithMembersAndTypes);
            output.Write((int)id);
            output.Write(shape.Name);
            output.Write(3);
            output.Write("_items");
            output.Write("_size");
            output.Write("_version");
            NrbfShape items = shape.Element!;
            byte itemsType = items.Kind switch
            {
                NrbfShapeKind.PrimitiveArray => TypePrimitiveArray,
                NrbfShapeKind.StringArray => TypeStringArray,
                _ => TypeClass,
            };
            output.Write(itemsType);
            output.Write(TypePrimitive);
            output.Write(TypePrimitive);
            // Extra information for the backing array comes first, as it is the first member; a
            // string array needs none. The two Int32 codes after it belong to the size and
            // version.
            if (itemsType == TypePrimitiveArray)
                output.Write(items.ElementCode);
            else if (itemsType == TypeClass)
            {
                output.Write(items.Name);
                output.Write(libraryId);
            }
            output.Write(NrbfPrimitives.Int32);
            output.Write(NrbfPrimitives.Int32);
        }
        WriteReference(shape.ListItems!.GetValue(list), shape.Element!);
        output.Write((int)shape.ListSize!.GetValue(list)!);
        output.Write((int)shape.ListVersion!.GetValue(list)!);
    }

    void WritePrimitiveArray(Array array, NrbfShape shape, long id)
    {
        output.Write(RecordArraySinglePrimitive);
        output.Write((int)id);
        output.Write(array.Length);
        output.Write(shape.ElementCode);
        // Views the array's memory as raw bytes without copying: three Int32 elements give 12
        // bytes.
        ReadOnlySpan<byte> bytes = MemoryMarshal.CreateReadOnlySpan(
            ref MemoryMarshal.GetArrayDataReference(array), array.Length * NrbfPrimitives.Size(shape.ElementCode));
        // The format is little-endian, so the memory can be written as it is on a little-endian
        // machine, or anywhere for one-byte elements. Otherwise the loop below lets BinaryWriter
        // put each value in the right byte order.
        if (BitConverter.IsLittleEndian || NrbfPrimitives.Size(shape.ElementCode) == 1)
        {
            output.Write(bytes);
            return;
        }
        foreach (object? item in array)
            WritePrimitive(shape.ElementCode, item!);
    }

    void WriteStringArray(string?[] array, long id)
    {
        output.Write(RecordArraySingleString);
        output.Write((int)id);
        output.Write(array.Length);
        // Example: "a", null, null, "b", null becomes a string, a null run of 2, a string and a
        // single null record.
        foreach (string? item in array)
        {
            if (item == null)
            {
                pendingNulls++;
                continue;
            }
            // The waiting nulls stand before this item, so they must go out before its record.
            FlushNulls();
            long itemId = GetId(item, out bool isNew);
            if (isNew)
            {
                output.Write(RecordBinaryObjectString);
                output.Write((int)itemId);
                output.Write(item);
            }
            else
            {
                output.Write(RecordMemberReference);
                output.Write((int)itemId);
            }
        }
        // Writes the nulls at the end of the array; without this the reader would find too few
        // elements, and the count would leak into the next array.
        FlushNulls();
    }

    void WriteClassArray(object?[] array, NrbfShape shape, long id)
    {
        output.Write(RecordBinaryArray);
        output.Write((int)id);
        output.Write((byte)0); // single dimension, zero-based
        // The rank, followed by the length of that one dimension.
        output.Write(1);
        output.Write(array.Length);
        output.Write(TypeClass);
        output.Write(shape.Element!.Name);
        output.Write(libraryId);
        foreach (object? item in array)
        {
            if (item == null)
            {
                pendingNulls++;
                continue;
            }
            FlushNulls();
            // Elements are written as references, and new ones are queued behind the objects
            // already waiting.
            WriteReference(item, shape.Element);
        }
        FlushNulls();
    }

    void FlushNulls()
    {
        if (pendingNulls == 0)
            return;
        // Picks the smallest record that holds the count: 1 takes one byte, 2 to 255 take two, and
        // 256 or more take five, with the count as an Int32.
        if (pendingNulls == 1)
        {
            output.Write(RecordObjectNull);
        }
        else if (pendingNulls < 256)
        {
            output.Write(RecordObjectNullMultiple256);
            output.Write((byte)pendingNulls);
        }
        else
        {
            output.Write(RecordObjectNullMultiple);
            output.Write(pendingNulls);
        }
        pendingNulls = 0;
    }

    /// <summary>
    /// Writes the bare value with no record code, since the type is already known from the class or
    /// array record. The casts unbox, so a value whose type does not match the code throws instead
    /// of being converted.
    /// </summary>
    void WritePrimitive(byte code, object value)
    {
        switch (code)
        {
            case NrbfPrimitives.Boolean: output.Write((bool)value); break;
            case NrbfPrimitives.Byte: output.Write((byte)value); break;
            case NrbfPrimitives.SByte: output.Write((sbyte)value); break;
            case NrbfPrimitives.Int16: output.Write((short)value); break;
            case NrbfPrimitives.UInt16: output.Write((ushort)value); break;
            case NrbfPrimitives.Int32: output.Write((int)value); break;
            case NrbfPrimitives.UInt32: output.Write((uint)value); break;
            case NrbfPrimitives.Int64: output.Write((long)value); break;
            case NrbfPrimitives.UInt64: output.Write((ulong)value); break;
            case NrbfPrimitives.Single: output.Write((float)value); break;
            case NrbfPrimitives.Double: output.Write((double)value); break;
            default: throw new InvalidOperationException($"Unknown primitive code {code}.");
        }
    }

    static ArgumentException NotListed(Type type) => new($"{type} is not listed in the type map of this record.");
}
