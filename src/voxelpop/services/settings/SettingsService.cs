/*
 * Keeps three on/off flags in a persistent dictionary and pushes each one to the audio or
 * vibration service. Bootstrap sends the stored flags through the same setters that later changes
 * use, which brings the services into line with storage. The getters read the flags and never ask
 * the services.
 */
using Services.Audio;
using Services.Vibration;
using Utils.Persistent;

namespace Services.Settings;

/// <summary>The player's switches for music, sound effects and vibration: stored, and applied the moment they change.</summary>
public sealed class SettingsService : ISettingsService
{
    /// <summary>
    /// These texts are the keys of the stored data; after renaming one, a player's saved choice is
    /// no longer found and the switch reads as on.
    /// </summary>
    private const string kSettingsFlags = "SETTINGS/FLAGS";
    private const string kVibrationFlag = "VIBRATION";
    private const string kMusicFlag = "MUSIC";
    private const string kSFXFlag = "SFX";

    private readonly IVibrationService _vibrationService;
    private readonly IAudioService _audioService;
    private readonly PersistentBoolDictionary _flags;

    public SettingsService(IVibrationService vibrationService, IAudioService audioService)
    {
        _vibrationService = vibrationService;
        _audioService = audioService;
        _flags = new PersistentBoolDictionary(kSettingsFlags);
    }

    public void Bootstrap()
    {
        SetVibrationStatus(_flags.Get(kVibrationFlag, true));
        SetMusicStatus(_flags.Get(kMusicFlag, true));
        SetSFXStatus(_flags.Get(kSFXFlag, true));
    }

    public void SetVibrationStatus(bool isEnabled)
    {
        _vibrationService.SetVibrationAvailability(isEnabled);
        _flags.Set(kVibrationFlag, isEnabled);
    }

    public void SetMusicStatus(bool isEnabled)
    {
        // Only the mixer level changes, to 0 dB or -80 dB, so a looping source plays on unheard
        // while the switch is off.
        _audioService.SetMusicLevel(isEnabled ? 1f : 0f);
        _flags.Set(kMusicFlag, isEnabled);
    }

    public void SetSFXStatus(bool isEnabled)
    {
        _audioService.SetSFXLevel(isEnabled ? 1f : 0f);
        _flags.Set(kSFXFlag, isEnabled);
    }

    public bool GetSoundStatus() => _flags.Get(kMusicFlag, true);

    public bool GetVibrationStatus() => _flags.Get(kVibrationFlag, true);

    public bool GetSFXStatus() => _flags.Get(kSFXFlag, true);
}
