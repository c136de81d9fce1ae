namespace Velomi.Navigation.Base;

/// <summary>A pooled screen and whether it is handed out.</summary>
public sealed class ScreenInstancePoolItem<TScreen>(TScreen screen)
{
    public bool InUse { get; set; }
    public TScreen Instance { get; } = screen;
}
