namespace Configs.Auidio;

public enum AudioSourceType
{
    Example = 0,
    /// <summary>The background music, in the music group.</summary>
    Music = 1,
    /// <summary>The pop of a burst of cubes, in the sound-effects group.</summary>
    Burst = 2,
}
