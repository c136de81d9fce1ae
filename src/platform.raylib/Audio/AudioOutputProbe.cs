namespace Platform.Audio;

/// <summary>
/// Whether this machine has anything to play sound through. Opening the audio library on a Linux machine
/// without a sound card or sound server fills the console with the sound system's own errors before it gives
/// up, so the game asks first and stays silent without trying.
/// </summary>
public static class AudioOutputProbe
{
    public static bool HasOutput() =>
        HasOutput(OperatingSystem.IsLinux(), path => Directory.Exists(path) ? Directory.EnumerateFileSystemEntries(path).Any() : File.Exists(path),
            Environment.GetEnvironmentVariable);

    /// <param name="isLinux">Elsewhere the platform's audio is always worth trying.</param>
    /// <param name="exists">Whether a device folder (with entries) or a socket file exists.</param>
    /// <param name="environment">Reads an environment variable.</param>
    public static bool HasOutput(bool isLinux, Func<string, bool> exists, Func<string, string?> environment)
    {
        if (!isLinux) return true;
        if (exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0")));
    }
}
