using Configs.Auidio;
using Platform.Audio;

namespace Services.Audio;

public interface IAudioService
{
    /// <summary>A new source made from the template of <paramref name="sourceType"/>; null when there is none.</summary>
    AudioSource? GetSource(AudioSourceType sourceType);

    /// <summary>Destroys the source's scene object.</summary>
    void ReleaseSource(AudioSource source);

    /// <summary>The music group's volume from a level of 0 (silent) to 1 (full).</summary>
    void SetMusicLevel(float level);

    /// <summary>The sound-effects group's volume from a level of 0 (silent) to 1 (full).</summary>
    void SetSFXLevel(float level);
}
