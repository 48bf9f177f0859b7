/*
 * Decodes a PNG so that tests can compare its pixels. Read walks the chunks for the header and the
 * compressed data, inflates that data, undoes each row's filter (Paeth serves filter 4) and widens
 * the result to four bytes a pixel. Formats it does not decode throw InvalidDataException rather
 * than give wrong pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bounceline.Window.Tests;

/// <summary>Reads an 8-bit RGB or RGBA PNG into RGBA pixels, for checking screenshots.</summary>
internal sealed class PngFile
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgba { get; private init; } = [];

    public static PngFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= bytes.Length)
        {
            // The length counts the data alone, which starts after the 4-byte length and the
            // 4-byte type.
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Within the header, byte 8 is the bit depth, 9 the colour type and 12 the
                // interlace method.
                if (data[8] != 8 || data[12] != 0)
                    throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read.");
                colourType = data[9];
            }
            else if (type == "IDAT")
                idat.Write(data);
            else if (type == "IEND")
                break;
            // The 12 bytes are length, type and checksum, four each; the checksum is stepped over
            // unread.
            at += 12 + length;
        }
        var channels = colourType switch
        {
            6 => 4,
            2 => 3,
            _ => throw new InvalidDataException($"Colour type {colourType} is not read."),
        };
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating; the
        // writes left the position at the end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var filtered = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each row is one filter byte and then stride bytes, so an RGBA row 7 pixels wide
            // takes 29 bytes here but 28 in pixels.
            var filter = filtered[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var value = filtered[y * (stride + 1) + 1 + x];
                // The neighbours a (left), b (above) and c (above left) are read from bytes
                // already unfiltered, which is why rows go top down and bytes left to right.
                // Outside the image they count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                // The cast keeps the low eight bits, as the filters work modulo 256: 250 + 10
                // gives 4.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + a,
                    2 => value + b,
                    3 => value + (a + b) / 2,
                    4 => value + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown filter {filter}."),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * channels];
            rgba[i * 4 + 1] = pixels[i * channels + 1];
            rgba[i * 4 + 2] = pixels[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? pixels[i * channels + 3] : (byte)255;
        }
        return new PngFile { Width = width, Height = height, Rgba = rgba };
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Alpha is part of the packed value, so pixels that differ only in alpha count as two colours.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        for (var i = 0; i < Rgba.Length; i += 4)
            set.Add(BinaryPrimitives.ReadUInt32LittleEndian(Rgba.AsSpan(i)));
        return set.Count;
    }
}
