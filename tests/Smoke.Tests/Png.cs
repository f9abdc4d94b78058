/*
 * Decodes a PNG file into one flat RGBA array, four bytes a pixel, which the tests sample through
 * the indexer. Read checks the signature, walks the chunks for the size and the compressed data,
 * inflates that data in one go, then undoes the row filters from the top row down, with Paeth
 * serving filter 4. The private constructor runs only at the end, so an instance holds a fully
 * decoded picture. An unsupported format, an unknown filter or short pixel data ends in
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Smoke.Tests;

/// <summary>A small PNG reader for the screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>The pixel at (x, y), y counted down from the top row.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static Png Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        // One zlib stream may be split over several IDAT chunks, so they are joined in file order
        // before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (depth != 8 || colorType is not (2 or 6) || data[12] != 0)
                    throw new InvalidDataException($"unsupported PNG (depth {depth}, colour type {colorType}, interlace {data[12]})");
            }
            else if (type == "IDAT")
                idat.Write(data);
            else if (type == "IEND")
                break;
            // 12 covers the length, type and checksum fields, four bytes each: a 13-byte IHDR at 8
            // leads to 33.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] src = raw.ToArray();
        // A filter byte precedes each row, so 1280 RGB pixels take 3841 bytes.
        if (src.Length < height * (stride + 1))
            throw new InvalidDataException("PNG image data is short");
        var cur = new byte[stride];
        // Starts as zeros, which the filters expect above the top row; the swap after each row
        // makes it the row just decoded.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = src[y * (stride + 1)];
            var line = src.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel's decoded bytes to the left, above and above left, zero beyond
                // the left edge.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the filters need: 250 + 10 gives 4.
                cur[i] = (byte)(line[i] + pred);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[x * bpp + 1];
                rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and b is nearest. Ties must go to a, then b, or
        // decoding drifts.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
