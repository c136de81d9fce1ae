/*
 * Checks AudioClip.Load on WAV files that WavBytes builds and Write stores as clip.wav in a
 * temporary folder. Sound files must report their name, format and length, while broken or absent
 * ones must raise an InvalidDataException that names the file.
 */
using Platform.Audio;
using Platform.Tests.Support;

namespace Platform.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string Write(byte[] bytes)
    {
        var path = _folder.File("clip.wav");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Length is frames divided by rate, whatever the channel count: 11025 / 22050 gives 0.5 s, and
    /// 44100 stereo frames at 44100 give 1 s.
    /// </summary>
    [Theory]
    [InlineData(1, 22050, 16, 11025, 0.5f)]
    [InlineData(2, 44100, 16, 44100, 1f)]
    [InlineData(1, 8000, 8, 2000, 0.25f)]
    public void A_pcm_file_gives_its_format_and_length(int channels, int rate, int bits, int frames, float seconds)
    {
        // The extra chunk comes before the format chunk and has an odd size, so the reader must
        // skip it together with its padding byte.
        var clip = AudioClip.Load(Write(WavBytes.Pcm(channels, rate, bits, frames, extraChunk: true)));

        Assert.Equal("clip", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 4);
    }

    /// <summary>
    /// The cut at 30 bytes leaves 12 of RIFF header, 8 of chunk header and only 10 of the 16 format
    /// bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "not a wav", "plain text, not sound"u8.ToArray(), "no RIFF/WAVE header" },
        { "compressed", WavBytes.Pcm(1, 22050, 16, 10, format: 3), "format 3" },
        { "24-bit", WavBytes.Pcm(1, 22050, 24, 10), "no usable format chunk" },
        { "no samples", WavBytes.Pcm(1, 22050, 16, 10, withData: false), "no data chunk" },
        { "cut short", WavBytes.Pcm(1, 22050, 16, 10)[..30], "a short format chunk" },
    };

    /// <summary>
    /// The first column only labels the case in the test results.
    /// </summary>
    [Theory, MemberData(nameof(Broken))]
    public void A_file_that_is_not_pcm_audio_is_named_with_what_is_wrong(string _, byte[] bytes, string fault)
    {
        var path = Write(bytes);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(_folder.File("absent.wav")));
        Assert.Contains("absent.wav", e.Message);
    }

    public void Dispose() => _folder.Dispose();
}
