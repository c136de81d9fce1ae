/*
 * Maps layer numbers to names and builds int masks in which bit n selects layer n for physics
 * queries. One static table, seeded by the static constructor, serves lookups both ways.
 */
namespace Platform;

/// <summary>The layer table: 32 layers by index, each with an optional name.</summary>
public static class LayerMask
{
    private static readonly string?[] Names = new string?[32];

    /// <summary>
    /// Clears only bit 2, giving -5, so a ray cast without an explicit mask passes over that layer.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 2;

    internal static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycastLayer] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    static LayerMask() => Reset();

    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
        // Names may repeat; NameToLayer then finds the lowest index.
        Names[layer] = name;
    }

    /// <summary>The layer with this name, or -1 when the table holds no such name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            // Unknown names add no bit: "Water", "UI" and an unknown name give 16 | 32 = 48.
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
