namespace Services.Settings;

public interface ISettingsService
{
    /// <summary>Applies the stored switches (each defaults to on) and stores them again.</summary>
    void Bootstrap();

    void SetVibrationStatus(bool isEnabled);
    void SetMusicStatus(bool isEnabled);
    void SetSFXStatus(bool isEnabled);

    /// <summary>The music switch.</summary>
    bool GetSoundStatus();

    bool GetVibrationStatus();

    /// <summary>The sound-effects switch.</summary>
    bool GetSFXStatus();
}
