namespace Platform.Audio;

/// <summary>A group of the mixer: its volume in decibels applies to its sources and to the groups under it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volumeDb)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeDb = volumeDb;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public float VolumeDb { get; internal set; }

    /// <summary>The gain this group and the groups above it give a source, from 0 (silent) to 1 and above.</summary>
    public float LinearVolume
    {
        get
        {
            var gain = 1f;
            for (var group = this; group != null; group = group.Parent) gain *= AudioMixer.DecibelsToGain(group.VolumeDb);
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
