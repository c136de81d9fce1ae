namespace Platform;

/// <summary>Holds the alpha a UI element is drawn with, on top of the element's own colour.</summary>
public sealed class CanvasRenderer : Component
{
    public float Alpha { get; private set; } = 1f;

    public void SetAlpha(float alpha) => Alpha = Math.Clamp(alpha, 0f, 1f);

    public float GetAlpha() => Alpha;

    internal override void Attached() => GameObject.EnsureRectTransform();
}
