namespace Platform.Voxelizer;

/// <summary>The colour a surface shows at a vertex, from its vertex colour and its material, and the grading of baked colours.</summary>
public static class SurfaceColor
{
    /// <summary>
    /// The vertex colour (white without one), tinted by the material's main colour when <paramref name="main"/>, with the
    /// specular and emission colours added when asked for.
    /// </summary>
    public static Color32 Of(Color32 vertex, Material? material, bool main, bool specular, bool emissive)
    {
        if (material == null) return vertex;
        int r = vertex.R, g = vertex.G, b = vertex.B, a = vertex.A;
        if (main)
        {
            var m = material.Color;
            r = r * m.R / 255; g = g * m.G / 255; b = b * m.B / 255; a = a * m.A / 255;
        }
        if (specular) (r, g, b) = (r + material.SpecularColor.R, g + material.SpecularColor.G, b + material.SpecularColor.B);
        if (emissive) (r, g, b) = (r + material.EmissionColor.R, g + material.EmissionColor.G, b + material.EmissionColor.B);
        return new Color32(Clamp(r), Clamp(g), Clamp(b), Clamp(a));
    }

    /// <summary>Saturation moves channels away from (above 1) or towards (below 1) the colour's grey; brightness scales them.</summary>
    public static Color32 Grade(Color32 c, float saturation, float brightness)
    {
        if (saturation == 1f && brightness == 1f) return c;
        var grey = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        byte Channel(byte v) => Clamp((int)MathF.Round((grey + (v - grey) * saturation) * brightness));
        return new Color32(Channel(c.R), Channel(c.G), Channel(c.B), c.A);
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}
