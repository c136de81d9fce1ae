namespace Platform;

/// <summary>
/// What a surface is drawn with: a main texture and colour, specular and emission colours, and the shader
/// keywords switched on for it. Shared between renderers, so a change shows wherever it is used.
/// </summary>
public sealed class Material
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }
    public Texture2D? MainTexture { get; set; }

    /// <summary>The main colour; surfaces are tinted by it.</summary>
    public Color32 Color { get; set; } = Color32.White;

    public Color32 SpecularColor { get; set; } = Color32.Black;
    public Color32 EmissionColor { get; set; } = Color32.Black;

    /// <summary>Grows whenever a keyword is switched, so a drawn copy knows its shader variant is stale.</summary>
    public int KeywordVersion { get; private set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Add(keyword);
        KeywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Remove(keyword);
        KeywordVersion++;
    }

    /// <summary>A new material with this one's name, texture, colours and keywords, to be changed on its own.</summary>
    public Material Clone()
    {
        var copy = new Material(Name) { MainTexture = MainTexture, Color = Color, SpecularColor = SpecularColor, EmissionColor = EmissionColor };
        copy._keywords.UnionWith(_keywords);
        return copy;
    }

    public override string ToString() => Name;
}
