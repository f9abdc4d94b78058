/*
 * Holds the Base64 helper to one strict form, in which padded standard text decodes and encodes
 * back to the same string. Any other text returns false instead of throwing.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class Base64TextTests
{
    [Theory]
    [InlineData("", new byte[0])]
    [InlineData("AA==", new byte[] { 0 })]
    [InlineData("+/8=", new byte[] { 0xFB, 0xFF })]
    [InlineData("AAEC", new byte[] { 0, 1, 2 })]
    public void StandardPaddedText_Decodes(string text, byte[] expected)
    {
        Assert.True(Base64Text.TryDecode(text, out byte[] bytes));
        Assert.Equal(expected, bytes);
        Assert.Equal(text, Base64Text.Encode(expected));
    }

    /// <summary>
    /// Covers null, missing or misplaced padding, the URL alphabet and white space, which more
    /// lenient decoders let through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("A")]
    [InlineData("AA")]
    [InlineData("AA=A")]
    [InlineData("-_8=")]
    [InlineData("AA==\n")]
    [InlineData("AA AA==")]
    [InlineData("AAAA====")]
    public void OtherText_IsRefused(string? text) => Assert.False(Base64Text.TryDecode(text, out _));

    [Fact]
    public void LengthLimit_IsCheckedBeforeDecoding()
    {
        string text = Base64Text.Encode(new byte[30]);
        // The limit counts decoded bytes and is inclusive: 30 bytes pass at 30 and fail at 29.
        Assert.True(Base64Text.TryDecode(text, out _, maxBytes: 30));
        Assert.False(Base64Text.TryDecode(text, out _, maxBytes: 29));
    }
}
