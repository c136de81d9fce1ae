/*
 * Loads a WAV file into an immutable description of a sound: name, path, channel count, sample
 * rate and length. Load reads the file's bytes and hands them to Parse, which walks the RIFF
 * chunks, checks the format and works out the length. The samples are not kept, so whoever plays
 * the clip goes back to FilePath for them.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>A sound in a PCM WAV file. Loading reads the header only; the audio device reads the samples.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, string filePath, int channels, int sampleRate, float length)
    {
        Name = name;
        FilePath = filePath;
        Channels = channels;
        SampleRate = sampleRate;
        Length = length;
    }

    public string Name { get; }
    public string FilePath { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <exception cref="InvalidDataException">The file is missing or is not a PCM WAV file.</exception>
    public static AudioClip Load(string filePath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, since FileNotFoundException is an IOException; other
            // exceptions, such as one for an empty path, pass through unchanged.
            throw new InvalidDataException($"Sound {filePath} cannot be read: {e.Message}", e);
        }
        return Parse(Path.GetFileNameWithoutExtension(filePath), filePath, bytes);
    }

    private static AudioClip Parse(string name, string filePath, ReadOnlySpan<byte> bytes)
    {
        InvalidDataException Bad(string why) => new($"Sound {filePath} is not a PCM WAV file: {why}.");
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw Bad("no RIFF/WAVE header");
        int channels = 0, sampleRate = 0, bitsPerSample = 0;
        // Stays -1 until a data chunk is met, so an empty one (0 bytes) still gives a clip of
        // length 0.
        long dataBytes = -1;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) throw Bad("a short format chunk");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                if (format != 1) throw Bad($"format {format}, only PCM (1) is played");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(body + 4, 4));
                bitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Counts only bytes present, so a truncated file gets the length of what remains.
                dataBytes = Math.Min(size, bytes.Length - body);
            }
            // Chunks are padded to even sizes: a 5-byte body at 20 puts the next header at 26.
            at = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        // Also catches a missing format chunk, which leaves all three at 0.
        if (channels is < 1 or > 2 || sampleRate <= 0 || bitsPerSample is not (8 or 16)) throw Bad("no usable format chunk");
        if (dataBytes < 0) throw Bad("no data chunk");
        // Bytes divided by bytes per second: 352800 bytes of 16-bit stereo at 44100 Hz give 352800
        // / 176400 = 2 seconds.
        var length = dataBytes / (float)(channels * (bitsPerSample / 8) * sampleRate);
        return new AudioClip(name, filePath, channels, sampleRate, length);
    }

    public override string ToString() => Name;
}
