namespace Platform;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>A screen-space overlay drawn above the 3D view; its rectangle is the whole screen.</summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Active = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }

    /// <summary>A canvas with no canvas above it; nested canvases draw as part of their root.</summary>
    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Pixels per canvas unit: the scaler's factor, or 1 without one.</summary>
    public float ScaleFactor => GameObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ScaleFactor : 1f;

    /// <summary>Root canvases to draw, lowest sorting order first, then in the order they were enabled.</summary>
    public static IEnumerable<Canvas> DrawOrder => Active.Where(c => c.IsRoot).OrderBy(c => c.SortingOrder);

    internal static void Reset()
    {
        Active.Clear();
        UiPointer.Reset();
    }

    internal override void Attached() => GameObject.EnsureRectTransform();
    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
