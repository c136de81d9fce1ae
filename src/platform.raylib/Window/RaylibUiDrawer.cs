using System.Numerics;
using Raylib_cs;

namespace Platform.Window;

/// <summary>Draws the overlay canvases above the 3D view, each element in sibling order (first child lowest).</summary>
internal sealed class RaylibUiDrawer : IDisposable
{
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Texture, int Version)> _textures = new();

    public void Draw()
    {
        var height = Raylib.GetScreenHeight();
        foreach (var canvas in Canvas.DrawOrder) DrawHierarchy(canvas.Transform, height);
        ReleaseUnused();
    }

    private readonly HashSet<Texture2D> _usedThisFrame = new();

    private void DrawHierarchy(Transform transform, int screenHeight)
    {
        var go = transform.GameObject;
        if (!go.ActiveInHierarchy) return;
        foreach (var component in go.Components)
        {
            if (component is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            var rect = RaylibSpace.ToRaylib(graphic.RectTransform.ScreenRect, screenHeight);
            var alpha = graphic.CanvasRenderer.Alpha;
            if (graphic is Image image) DrawImage(image, rect, alpha);
            else if (graphic is Text text) DrawText(text, rect, alpha);
        }
        foreach (var child in transform.Children) DrawHierarchy(child, screenHeight);
    }

    private void DrawImage(Image image, Rectangle rect, float alpha)
    {
        if (alpha <= 0f) return;
        rect.Width *= Math.Clamp(image.FillAmount, 0f, 1f);
        var source = image.Sprite?.Texture ?? image.Material.MainTexture;
        var tint = RaylibSpace.ToColor(image.Color, alpha);
        if (source == null)
        {
            Raylib.DrawRectangleRec(rect, tint);
            return;
        }
        var texture = Upload(source);
        var sourceRect = image.Sprite is { } sprite
            ? new Rectangle(sprite.Rect.Min.X, source.Height - sprite.Rect.Max.Y, sprite.Rect.Size.X, sprite.Rect.Size.Y)
            : new Rectangle(0, 0, source.Width, source.Height);
        Raylib.DrawTexturePro(texture, sourceRect, rect, Vector2.Zero, 0f, tint);
    }

    private static void DrawText(Text text, Rectangle rect, float alpha)
    {
        if (alpha <= 0f || text.Value.Length == 0) return;
        var width = Raylib.MeasureText(text.Value, text.FontSize);
        var x = text.Alignment == TextAnchor.MiddleCenter ? rect.X + (rect.Width - width) / 2 : rect.X;
        var y = rect.Y + (rect.Height - text.FontSize) / 2;
        Raylib.DrawText(text.Value, (int)x, (int)y, text.FontSize, RaylibSpace.ToColor(text.Color, alpha));
    }

    private unsafe Raylib_cs.Texture2D Upload(Texture2D source)
    {
        _usedThisFrame.Add(source);
        if (_textures.TryGetValue(source, out var known) && known.Version == source.Version) return known.Texture;
        if (known.Texture.Id != 0) Raylib.UnloadTexture(known.Texture);
        // Our rows start at the bottom, the library's at the top.
        var pixels = new Color32[source.Width * source.Height];
        for (var y = 0; y < source.Height; y++)
            source.Pixels.Slice(y * source.Width, source.Width).CopyTo(pixels.AsSpan((source.Height - 1 - y) * source.Width));
        Raylib_cs.Texture2D texture;
        fixed (Color32* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data, Width = source.Width, Height = source.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        _textures[source] = (texture, source.Version);
        return texture;
    }

    private void ReleaseUnused()
    {
        foreach (var stale in _textures.Keys.Where(t => !_usedThisFrame.Contains(t)).ToArray())
        {
            Raylib.UnloadTexture(_textures[stale].Texture);
            _textures.Remove(stale);
        }
        _usedThisFrame.Clear();
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
