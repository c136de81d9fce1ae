/*
 * Builds the objects of the UI: root canvases, and panels, labels and buttons under a given
 * parent. Child creates and attaches the object, Panel and Label add their component to it, and
 * Button combines a Panel with a Label stretched over it. Apart from that stretched label nothing
 * is laid out here, so callers position the result, for instance with Place.
 */
using System.Numerics;
using Platform;

namespace UI;

/// <summary>Small builders for the game's UI objects, so templates and scenes read as layout.</summary>
internal static class UiKit
{
    /// <summary>
    /// Passing false keeps the child's local values, so it follows the parent's position and scale
    /// instead of being adjusted to hold its place in the world.
    /// </summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>A root canvas scaled against 1280 x 720, drawn in sorting order.</summary>
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent(new Canvas { SortingOrder = sortingOrder });
        go.AddComponent(new CanvasScaler());
        return go;
    }

    /// <summary>
    /// Slicing keeps the rounded corners at their size while the middle stretches. Pass false for
    /// raycastTarget when a decorative panel must not catch the pointer.
    /// </summary>
    public static Image Panel(GameObject parent, string name, Color32 color, int radius, bool raycastTarget = true)
    {
        var image = Child(parent, name).AddComponent(new Image
        {
            Color = color, Sprite = RoundedPanel.Sprite(radius), Type = ImageType.Sliced, RaycastTarget = raycastTarget,
        });
        return image;
    }

    /// <summary>
    /// Labels ignore raycasts, so a press on a button's text reaches the button's image behind it.
    /// </summary>
    public static Text Label(GameObject parent, string name, string value, Font font, int size, Color32 color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Child(parent, name).AddComponent(new Text
        {
            Value = value, Font = font, FontSize = size, Color = color, Alignment = alignment, RaycastTarget = false,
        });
        return text;
    }

    /// <summary>A rounded button with a centred label; its image shows the hover and press tints.</summary>
    public static Button Button(GameObject parent, string name, string label, Font font, int fontSize, Color32 color,
        Color32 labelColor, int radius)
    {
        var image = Panel(parent, name, color, radius);
        var button = image.GameObject.AddComponent(new Button
        {
            Colors = new ColorBlock(Color32.White, new Color32(230, 236, 230), new Color32(180, 186, 180), new Color32(200, 200, 200, 128)),
            TargetGraphic = image,
        });
        Label(image.GameObject, "Label", label, font, fontSize, labelColor).RectTransform.Stretch();
        return button;
    }

    /// <summary>
    /// The cast throws for a component whose transform is not a RectTransform, so call this only on
    /// UI objects.
    /// </summary>
    public static void Place(this Component c, Vector2 anchor, Vector2 size, Vector2 position) =>
        ((RectTransform)c.Transform).AnchorAt(anchor, size, position);
}
