/*
 * Turns a PNG file into pixels in three passes. Decode first walks the chunks, taking the size and
 * format from the header and gathering the compressed data. It then inflates that data into
 * filtered rows, and finally Unfilter rebuilds each row from its left neighbours and the row
 * above. Rows must be handled from top to bottom, since each may depend on the finished one before
 * it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform;

namespace VoxelPop.Tests.Support;

/// <summary>
/// Reads the PNG files the window writes: 8 bits per channel, RGB or RGBA, not interlaced. Anything else is
/// refused with a clear error rather than misread.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The pixels row by row from the top, as the file stores them.</summary>
    public static (int Width, int Height, Color32[] Pixels) Decode(byte[] file)
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file.");

        int width = 0, height = 0, channels = 0;
        // Image data may be split over several IDAT chunks that form a single zlib stream, so they
        // are joined before inflating.
        using var compressed = new MemoryStream();
        var at = Signature.Length;
        // Eight bytes are the least that hold a chunk's length and type.
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            // The long cast keeps the sum from overflowing: a length near int.MaxValue would
            // otherwise wrap to a negative number and pass the check.
            if (length < 0 || at + 12 + (long)length > file.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end.");
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var (depth, colorType, interlace) = (data[8], data[9], data[12]);
                if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                    throw new InvalidDataException($"Unsupported PNG: bit depth {depth}, colour type {colorType}, interlace {interlace}.");
                // Colour type 6 is RGBA and 2 is RGB. Channels stays 0 if no header is met, which
                // the check after the loop relies on.
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            // Besides the data, a chunk has 4 bytes each for length, type and CRC. A 13-byte
            // header at offset 8 thus puts the next chunk at 33.
            at += 12 + length;
        }
        if (channels == 0 || width <= 0 || height <= 0) throw new InvalidDataException("PNG without a usable header.");

        var stride = width * channels;
        // Each row is preceded by one filter byte: an RGB image 2 pixels wide has a stride of 6
        // and takes 7 bytes per row.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        // ReadExactly throws if the stream ends before all rows are filled.
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
            inflate.ReadExactly(raw);

        var pixels = new Color32[width * height];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // then swap after each row, avoiding an allocation per row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1), stride + 1);
            Unfilter(line[0], line[1..], previous, row, channels);
            for (var x = 0; x < width; x++)
            {
                var p = x * channels;
                pixels[y * width + x] = new Color32(row[p], row[p + 1], row[p + 2], channels == 4 ? row[p + 3] : (byte)255);
            }
            (previous, row) = (row, previous);
        }
        return (width, height, pixels);
    }

    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] above, byte[] row, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            // Neighbours are a whole pixel back, so red is predicted from red. The first pixel has
            // none on its left and uses 0.
            int left = i >= bpp ? row[i - bpp] : 0, up = above[i], upLeft = i >= bpp ? above[i - bpp] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            // The sum wraps modulo 256 as the format requires: 200 + 100 = 300 is stored as 44.
            row[i] = (byte)(line[i] + predicted);
        }
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c; ties go to a, then b. With a = 50, b = 60
    /// and c = 40 the estimate is 70, the distances are 20, 10 and 30, and the result is 60.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
