namespace Platform.Audio;

/// <summary>The process-wide audio device: silent until the window backend provides a real one.</summary>
public static class AudioDevice
{
    public static IAudioDevice Current { get; private set; } = new SilentAudioDevice();

    /// <summary>Makes <paramref name="device"/> the one sources play on; the caller keeps ownership.</summary>
    public static void Use(IAudioDevice device) => Current = device ?? throw new ArgumentNullException(nameof(device));
}
