using System.Numerics;

namespace Platform;

/// <summary>
/// Keeps a canvas's layout in proportion as the window is resized: canvas units scale with the screen against a
/// reference resolution, blending the width and height ratios (0 follows the width, 1 the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    public float ScaleFor(int width, int height)
    {
        // A blend in log space: halving the width and doubling the height cancel out at 0.5.
        var byWidth = MathF.Log2(width / ReferenceResolution.X);
        var byHeight = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }

    internal override void Attached() => GameObject.EnsureRectTransform();
}
