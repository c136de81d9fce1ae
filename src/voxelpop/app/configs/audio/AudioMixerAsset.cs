using Platform.Audio;

namespace Configs.Auidio;

/// <summary>The mixer as the asset describes it: its groups under the master, with their exposed volume parameters.</summary>
public sealed record AudioMixerAsset
{
    public string name { get; init; } = "Master";
    public List<AudioMixerGroupAsset> groups { get; init; } = new();

    internal AudioMixer Build()
    {
        var mixer = new AudioMixer(name);
        foreach (var g in groups)
        {
            var parent = string.IsNullOrEmpty(g.parent) ? null
                : mixer.FindGroup(g.parent) ?? throw new InvalidDataException($"Mixer group {g.name}: parent '{g.parent}' must be listed before it.");
            try { mixer.AddGroup(g.name, string.IsNullOrEmpty(g.exposedVolume) ? null : g.exposedVolume, g.volume, parent); }
            catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
        }
        return mixer;
    }
}
