using System.Text.Json.Serialization;
using Platform.Audio;

namespace Configs.Auidio;

/// <summary>The audio asset: the master mixer and the source templates by type.</summary>
public sealed class AudioConfig
{
    private AudioMixer? _mixer;

    public AudioMixerAsset masterMixer { get; init; } = new();
    public List<AudioSourceItem> audioSources { get; init; } = new();

    [JsonIgnore]
    public AudioMixer MasterMixer => _mixer ?? throw new InvalidOperationException("The audio config was not prepared.");

    [JsonIgnore]
    public IReadOnlyList<AudioSourceItem> AudioSources => audioSources;

    /// <summary>Builds the mixer and loads the templates' clips from under <paramref name="contentRoot"/>.</summary>
    /// <exception cref="InvalidDataException">A group, a template or a clip is not usable; the message names it.</exception>
    public AudioConfig Prepare(string contentRoot)
    {
        try
        {
            var mixer = masterMixer.Build();
            foreach (var item in audioSources) item.audioSource?.Prepare(contentRoot, mixer);
            _mixer = mixer;
            return this;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Configuration asset AudioConfig: {e.Message}", e);
        }
    }
}
