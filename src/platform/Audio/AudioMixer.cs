namespace Platform.Audio;

/// <summary>
/// A tree of groups under a master group. Group volumes are set through exposed parameters, named floats in
/// decibels; a source plays at its own volume times the gains of its group and the groups above it.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this a group is silent.</summary>
    public const float SilentDb = -80f;

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null, 0f);
        _groups.Add(Master.Name, Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    /// <summary>Adds a group under <paramref name="parent"/> (the master when none), exposing its volume if named.</summary>
    public AudioMixerGroup AddGroup(string name, string? exposedVolumeParameter = null, float volumeDb = 0f, AudioMixerGroup? parent = null)
    {
        if (_groups.ContainsKey(name)) throw new ArgumentException($"Mixer {Name} already has a group {name}.", nameof(name));
        if (exposedVolumeParameter != null && _exposed.ContainsKey(exposedVolumeParameter))
            throw new ArgumentException($"Mixer {Name} already exposes {exposedVolumeParameter}.", nameof(exposedVolumeParameter));
        var group = new AudioMixerGroup(this, name, parent ?? Master, volumeDb);
        _groups.Add(name, group);
        if (exposedVolumeParameter != null) _exposed.Add(exposedVolumeParameter, group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Sets an exposed parameter; false when the mixer exposes none by that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var group)) return false;
        group.VolumeDb = float.IsNaN(value) ? SilentDb : value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        var found = _exposed.TryGetValue(name, out var group);
        value = found ? group!.VolumeDb : 0f;
        return found;
    }

    internal static float DecibelsToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public override string ToString() => Name;
}
