/*
 * Writes the RIFF header, an optional LIST chunk, the format chunk and an optional data chunk of
 * zero samples, then fills in the total size once it is known.
 */
using System.Buffers.Binary;

namespace Platform.Tests.Audio;

/// <summary>Builds small WAV files for the clip reader, well formed or broken in one chosen way.</summary>
internal static class WavBytes
{
    public static byte[] Pcm(int channels, int sampleRate, int bitsPerSample, int frames, ushort format = 1, bool withData = true, bool extraChunk = false)
    {
        // Stereo at 16 bits gives 2 * 16 / 8 = 4 bytes per frame, which also scales the byte rate
        // and the data size.
        var bytesPerFrame = channels * bitsPerSample / 8;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The zero holds the place of the RIFF size, which is patched at the end.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        // The 16 is the size of the format body: 2 + 2 + 4 + 4 + 2 + 2 bytes.
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write((ushort)channels); w.Write(sampleRate);
        w.Write(sampleRate * bytesPerFrame); w.Write((ushort)bytesPerFrame); w.Write((ushort)bitsPerSample);
        if (withData) { w.Write("data"u8); w.Write(frames * bytesPerFrame); w.Write(new byte[frames * bytesPerFrame]); }
        var bytes = stream.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
