/*
 * Builds a PNG from its signature and three chunks: the header, one block of compressed rows and
 * an empty end marker. Write compresses the rows in memory first, because WriteChunk puts a
 * chunk's length ahead of its data. Crc takes its steps from a table filled once and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bounceline.Window;

/// <summary>Writes 8-bit RGBA pixels as a PNG file; managed, so it can run off the main thread.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException("Fewer pixels than the size says.", nameof(rgba));
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        // Written beside the target and renamed at the end, so a failure midway leaves an existing
        // file at the path as it was.
        var temp = path + ".tmp";
        using (var file = File.Create(temp))
        {
            file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            Span<byte> header = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
            header[8] = 8; // bit depth
            header[9] = 6; // RGBA
            WriteChunk(file, "IHDR"u8, header);
            using var data = new MemoryStream();
            // Disposing the compressor writes its last bytes, so this block must close before the
            // length is read; leaveOpen keeps the memory stream usable.
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(file, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
            WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted once at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
