namespace Configs.Auidio;

/// <summary>The template audio source for one source type.</summary>
public sealed record AudioSourceItem
{
    public AudioSourceType type { get; init; }
    public AudioSourceTemplate? audioSource { get; init; }
}
