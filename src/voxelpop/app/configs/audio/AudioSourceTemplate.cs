using System.Text.Json.Serialization;
using Platform;
using Platform.Audio;
using Platform.Di;

namespace Configs.Auidio;

/// <summary>
/// A template scene object carrying one audio source: its clip (a WAV file under content/), the mixer group it
/// plays through, and its own volume and looping.
/// </summary>
public sealed class AudioSourceTemplate
{
    private Template? _template;

    public string name { get; init; } = "AudioSource";
    public string clip { get; init; } = "";
    public string group { get; init; } = "";
    public float volume { get; init; } = 1f;
    public bool loop { get; init; }

    [JsonIgnore]
    public AudioClip? Clip { get; private set; }

    [JsonIgnore]
    public AudioMixerGroup? Group { get; private set; }

    /// <summary>Loads the clip and finds the group; the config asset calls this once, when it is prepared.</summary>
    internal void Prepare(string contentRoot, AudioMixer mixer)
    {
        if (volume is < 0 or > 1) throw new InvalidDataException($"Audio source {name}: volume {volume} is outside 0 to 1.");
        Group = group.Length == 0 ? null
            : mixer.FindGroup(group) ?? throw new InvalidDataException($"Audio source {name}: the mixer has no group '{group}'.");
        Clip = clip.Length == 0 ? null : AudioClip.Load(Path.Combine(contentRoot, clip));
        _template = new Template(name, root =>
        {
            var source = root.AddComponent<AudioSource>();
            source.Clip = Clip;
            source.OutputAudioMixerGroup = Group;
            source.Volume = volume;
            source.Loop = loop;
        }, typeof(AudioSource));
    }

    /// <summary>A new copy under <paramref name="parent"/>, its components injected from <paramref name="container"/>.</summary>
    public AudioSource Instantiate(Transform parent, DiContainer container)
    {
        var template = _template ?? throw new InvalidOperationException($"Audio source template {name} was not prepared.");
        return template.Instantiate(parent, container).GetComponent<AudioSource>()!;
    }
}
