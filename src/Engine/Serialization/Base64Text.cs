namespace Engine.Serialization;

/// <summary>
/// Base64 text of the stored records: the standard alphabet ("+" and "/"), padded with "=", no line breaks.
/// Decoding is strict about the alphabet and padding and reports bad text as a result, never an exception.
/// </summary>
public static class Base64Text
{
    /// <summary>The Base64 text of <paramref name="bytes"/>, on one line.</summary>
    public static string Encode(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// Decodes <paramref name="text"/>; false for null, text outside the alphabet, wrong padding, or text that
    /// would decode to more than <paramref name="maxBytes"/> bytes (checked before anything is allocated).
    /// </summary>
    public static bool TryDecode(string? text, out byte[] bytes, int maxBytes = int.MaxValue)
    {
        bytes = [];
        if (text == null || text.Length % 4 != 0)
            return false;
        if (text.Length / 4 * 3L > maxBytes + 2L)
            return false;
        // Convert skips white space; the stored form has none, so text holding any is not ours.
        foreach (char c in text)
        {
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/' or '='))
                return false;
        }
        byte[] buffer = new byte[text.Length / 4 * 3];
        if (!Convert.TryFromBase64String(text, buffer, out int written) || written > maxBytes)
            return false;
        bytes = written == buffer.Length ? buffer : buffer.AsSpan(0, written).ToArray();
        return true;
    }
}
