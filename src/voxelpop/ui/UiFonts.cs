using Platform;

namespace UI;

/// <summary>The fonts the game's UI is set in, shipped in content/fonts with their licence.</summary>
public sealed record UiFonts(Font Regular, Font Bold)
{
    public static UiFonts Load(string contentRoot) => new(
        Font.Load(Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf")),
        Font.Load(Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf")));
}
