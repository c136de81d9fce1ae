/*
 * Encode builds PNG bytes in memory from known pixels, and the tests hand them to
 * PngDecoder.Decode: one compares each pixel that comes back, the others expect
 * InvalidDataException. Encode filters every row as its caller chooses, compresses the rows and
 * frames them with Chunk. The Paeth predictor is computed here too, so the decoder is not checked
 * against its own arithmetic.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>The screenshot reader against files written here with every row filter, so window checks read true pixels.</summary>
public sealed class PngDecoderTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void Every_row_filter_gives_back_the_pixels(byte colorType)
    {
        var channels = colorType == 6 ? 4 : 3;
        const int width = 7, height = 10; // two rows of each of the five filters
        // The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        var random = new Random(3);
        var raw = new byte[width * height * channels];
        random.NextBytes(raw);

        var (w, h, pixels) = PngDecoder.Decode(Encode(width, height, colorType, raw, filterOfRow: y => (byte)(y % 5)));

        Assert.Equal((width, height), (w, h));
        for (var i = 0; i < width * height; i++)
        {
            var p = i * channels;
            // Colour type 2 stores no alpha, so those pixels must come back opaque.
            Assert.Equal(new Color32(raw[p], raw[p + 1], raw[p + 2], channels == 4 ? raw[p + 3] : (byte)255), pixels[i]);
        }
    }

    [Theory]
    [InlineData(16, 6, 0, "bit depth 16")]
    [InlineData(8, 3, 0, "colour type 3")]
    [InlineData(8, 6, 1, "interlace 1")]
    public void Layouts_it_cannot_read_are_refused(byte depth, byte colorType, byte interlace, string named)
    {
        // Each case changes one header field of this 1x1 file, so the message must name that
        // field.
        var file = Encode(1, 1, 6, new byte[4], _ => 0);
        // The header's data starts after the signature (8), length (4) and type (4).
        (file[24], file[25], file[28]) = (depth, colorType, interlace);

        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file));
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused() =>
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a.........."u8.ToArray()));

    /// <summary>A plain encoder with the filters applied forwards as the format defines them (no chunk checksums are checked).</summary>
    private static byte[] Encode(int width, int height, byte colorType, byte[] raw, Func<int, byte> filterOfRow)
    {
        var bpp = colorType == 6 ? 4 : 3;
        var stride = width * bpp;
        var filtered = new MemoryStream();
        // Disposing the ZLibStream at the end of this block writes out the last compressed bytes,
        // which must happen before filtered is read below.
        using (var z = new ZLibStream(filtered, CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                var filter = filterOfRow(y);
                z.WriteByte(filter);
                for (var i = 0; i < stride; i++)
                {
                    // Neighbours beyond the left or top edge count as 0. They come from the raw
                    // bytes, not the filtered ones, because a decoder predicts from bytes it has
                    // already restored.
                    int At(int row, int col) => row < 0 || col < 0 ? 0 : raw[row * stride + col];
                    int a = At(y, i - bpp), b = At(y - 1, i), c = At(y - 1, i - bpp);
                    var predictor = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => PaethReference(a, b, c),
                        _ => 0,
                    };
                    // The cast keeps the difference modulo 256: raw 10 with predictor 20 is
                    // written as 246, and 246 + 20 wraps back to 10.
                    z.WriteByte((byte)(raw[y * stride + i] - predictor));
                }
            }

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, colorType);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", filtered.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Returns the neighbour closest to left + above - upperLeft, with ties going to left, then
    /// above. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and above (20)
    /// wins.
    /// </summary>
    private static int PaethReference(int left, int above, int upperLeft)
    {
        var estimate = left + above - upperLeft;
        var toLeft = Math.Abs(estimate - left);
        var toAbove = Math.Abs(estimate - above);
        var toUpperLeft = Math.Abs(estimate - upperLeft);
        if (toLeft <= toAbove && toLeft <= toUpperLeft) return left;
        return toAbove <= toUpperLeft ? above : upperLeft;
    }

    /// <summary>
    /// The length counts the data alone, without the type or the four closing bytes that fill the
    /// checksum's place.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        file.Write(System.Text.Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write([0, 0, 0, 0]);
    }
}
