/*
 * Converts float samples to 16-bit data before opening the file, so the header's sizes are known
 * and everything is written in one pass.
 */
using System.Buffers.Binary;

namespace SoundGen;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class WavFile
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        var data = new byte[samples.Length * 2];
        // Clamped first, as louder samples would not fit a short: 1.5 becomes 32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        // Bytes after this field: 4 for WAVE, 24 for fmt, 8 for the data header, then the samples.
        file.Write(36 + data.Length);
        file.Write("WAVE"u8);
        file.Write("fmt "u8);
        file.Write(16);
        file.Write((short)1);          // PCM
        file.Write((short)1);          // mono
        file.Write(sampleRate);
        file.Write(sampleRate * 2);    // bytes per second
        file.Write((short)2);          // bytes per frame
        file.Write((short)16);         // bits per sample
        file.Write("data"u8);
        file.Write(data.Length);
        file.Write(data);
    }
}
