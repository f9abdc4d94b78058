namespace Game.Ballistics;

/// <summary>
/// Caption lists for option controls and display scaling of sampled trajectories. Every operation
/// returns a new list or array in the input's order and leaves the input unchanged; numbers are
/// formatted in the current culture, as screens show them.
/// </summary>
public static class MoreExtensions
{
    /// <summary>Each element's caption.</summary>
    public static List<string> ToStringList<T>(this IEnumerable<T> array)
    {
        var list = new List<string>();
        foreach (T item in array)
            list.Add(item?.ToString() ?? "");
        return list;
    }

    /// <summary>Each element's caption followed by <paramref name="after"/>.</summary>
    public static List<string> ToStringList<T>(this IEnumerable<T> array, string after)
    {
        var list = new List<string>();
        foreach (T item in array)
            list.Add((item?.ToString() ?? "") + after);
        return list;
    }

    /// <summary>Each value formatted with <paramref name="format"/>, followed by <paramref name="after"/>.</summary>
    public static List<string> ToStringList(this IEnumerable<float> array, string after, string format)
    {
        var list = new List<string>();
        foreach (float v in array)
            list.Add(v.ToString(format) + after);
        return list;
    }

    /// <summary>Each value formatted with <paramref name="format"/>.</summary>
    public static List<string> ToStringListFormat(this IEnumerable<float> array, string format)
    {
        var list = new List<string>();
        foreach (float v in array)
            list.Add(v.ToString(format));
        return list;
    }

    /// <summary>Each length in cm converted to inches, formatted with <paramref name="argument"/>, followed by <paramref name="after"/>.</summary>
    public static List<string> ToStringCMtoInchList(this int[] array, string after, string argument)
    {
        var list = new List<string>(array.Length);
        foreach (int cm in array)
            list.Add((cm * 0.393701f).ToString(argument) + after);
        return list;
    }

    /// <summary>Each (x, y) pair scaled component-wise by <paramref name="multiplier"/>.</summary>
    public static Vector2[] MultiplyListToArray(this List<Vector2> array, Vector2 multiplier)
    {
        var result = new Vector2[array.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Vector2(array[i].X * multiplier.X, array[i].Y * multiplier.Y);
        return result;
    }

    /// <summary>The first element equal to <paramref name="text"/> (for calibers: whose caption it is), else the default value.</summary>
    public static T? GetFromString<T>(this IEnumerable<T> array, string text) where T : IEquatable<string>
    {
        foreach (T item in array)
            if (item is not null && item.Equals(text))
                return item;
        return default;
    }
}
