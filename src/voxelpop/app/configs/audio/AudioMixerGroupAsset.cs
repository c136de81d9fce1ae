namespace Configs.Auidio;

public sealed record AudioMixerGroupAsset
{
    public string name { get; init; } = "";
    /// <summary>Name of the parameter that sets this group's volume in decibels; empty for none.</summary>
    public string exposedVolume { get; init; } = "";
    /// <summary>Decibels the group starts at.</summary>
    public float volume { get; init; }
    /// <summary>The group above; empty for the master.</summary>
    public string parent { get; init; } = "";
}
