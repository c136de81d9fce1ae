using System.Text.Json.Serialization;

namespace Configs.Auidio;

public enum AudioSourceType { Example = 0 }

/// <summary>A template audio source for one source type.</summary>
public sealed record AudioSourceItem
{
    public AudioSourceType type { get; init; }
    public string audioSource { get; init; } = "";
}

/// <summary>The audio asset: the master mixer and the source templates.</summary>
public sealed class AudioConfig
{
    public string masterMixer { get; init; } = "";
    public List<AudioSourceItem> audioSources { get; init; } = new();

    [JsonIgnore]
    public string MasterMixer => masterMixer;
    [JsonIgnore]
    public IReadOnlyList<AudioSourceItem> AudioSources => audioSources;
}
