/*
 * Holds the surface size and density; Set raises each side to at least 1, so 0 by 0 becomes 1 by
 * 1.
 */
namespace Platform;

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96f;

    internal static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
