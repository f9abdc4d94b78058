using System.Collections;
using System.Reflection;
using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// The checks a decoded record must pass before the game uses it. The codec only proves that the
/// bytes are a well-formed graph of the record's classes; a graph written by hand, by another tool or
/// by a damaged file can still hold values no game code could have stored: money that is NaN or
/// infinite, a null rifle in the owned list, a rifle with no caliber, an enumeration value that names
/// nothing, a bullet of no weight. Any of them makes the record unreadable, so it takes the same road
/// as bytes that do not decode (kept aside, defaults written, a warning) instead of showing "NaN$" or
/// stopping the loadout screen.
/// </summary>
/// <remarks>
/// The rules: every float and double of the inventory is finite; every reference to a record class and every list
/// entry is present (strings and integer arrays may be null, as stored names are, and a record's own
/// lists may be absent, as on a record built with its constructor); every enumeration value is one of
/// its members; and the sizes the ballistics divide by are positive. A preset's numbers are its
/// player's own and are not judged. Every record the game itself saves passes.
/// </remarks>
public static class StoredRecordCheck
{
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Ranges beyond finiteness, for the values that something divides by or counts with.
    static readonly Dictionary<Type, Func<object, string?>> Ranges = new()
    {
        [typeof(CaliberDefinition)] = o => o is CaliberDefinition c && (c.CaliberMicrometers <= 0 || c.StandardBarrelLenght <= 0)
            ? "a caliber with no diameter or no standard barrel" : null,
        [typeof(BarrelModel)] = o => o is BarrelModel b && b.Lenght <= 0 ? "a barrel of no length" : null,
        [typeof(Bullet_Reference)] = o => o is Bullet_Reference r && (r.Weight <= 0f || r.Caliber <= 0f || r.Coefficient <= 0f)
            ? "a bullet with no weight, diameter or ballistic coefficient" : null,
        [typeof(ScopeModel)] = o => o is ScopeModel s && (s.MinZoom < 1 || s.MaxZoom < s.MinZoom) ? "a scope whose zoom range is empty" : null,
    };

    /// <summary>Throws <see cref="InvalidDataException"/> naming the first value of <paramref name="record"/>'s graph that breaks a rule.</summary>
    public static void Check(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Visit(record, record.GetType().Name, seen);
    }

    static void Visit(object value, string path, HashSet<object> seen)
    {
        if (!seen.Add(value))
            return;
        var type = value.GetType();
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            for (int i = 0; i < list.Count; i++)
            {
                object? item = list[i];
                string at = path + "[" + i + "]";
                if (item is null)
                    throw Bad(at, "is missing");
                Visit(item, at, seen);
            }
            return;
        }
        // A preset keeps the numbers the player saved bit for bit, NaN included (the setup screen
        // checks what it takes); only its presence in the list is checked.
        if (value is Preset)
            return;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(InstanceFields))
                CheckField(field, field.GetValue(value), path + "." + field.Name, seen);
        }
        if (Ranges.TryGetValue(type, out var range) && range(value) is { } problem)
            throw Bad(path, "is " + problem);
    }

    static void CheckField(FieldInfo field, object? v, string path, HashSet<object> seen)
    {
        var type = field.FieldType;
        if (type == typeof(float))
        {
            if (!float.IsFinite((float)v!))
                throw Bad(path, "is " + v);
        }
        else if (type == typeof(double))
        {
            if (!double.IsFinite((double)v!))
                throw Bad(path, "is " + v);
        }
        else if (type.IsEnum)
        {
            if (!Enum.IsDefined(type, v!))
                throw Bad(path, "is " + Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) + ", no " + type.Name);
        }
        else if (type == typeof(string) || type.IsArray || type.IsPrimitive)
        {
            // Names may be absent; integer arrays are the catalogue's offer lists, read only by shops.
        }
        else if (v is null)
        {
            // A record built with its constructor has no lists yet; loading gives it empty ones.
            if (!(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
                throw Bad(path, "is missing");
        }
        else
            Visit(v, path, seen);
    }

    static InvalidDataException Bad(string path, string what) => new($"{path} {what}");
}
