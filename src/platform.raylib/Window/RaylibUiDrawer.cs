/*
 * Walks every canvas's element tree once a frame, drawing images and text straight to the screen
 * as it meets them, so the order of the walk decides what covers what. Images go through a cache
 * of uploaded textures and text through one of rasterised fonts, and both caches note what the
 * frame asked for. Once the walk is done, Draw releases whatever went unrequested, so the release
 * has to stay after the last canvas. The textures and fonts live on the graphics side, so Draw and
 * Dispose both need the window's context to be open.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Draws the overlay canvases above the 3D view, each element in sibling order (first child lowest), with the
/// alpha of its renderer times every canvas group above it and the tint of its button.
/// </summary>
internal sealed class RaylibUiDrawer : IDisposable
{
    /// <summary>
    /// Keyed by the engine's texture, with the version its pixels had when uploaded; a differing
    /// version makes Upload replace the entry.
    /// </summary>
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Texture, int Version)> _textures = new();
    private readonly HashSet<Texture2D> _usedThisFrame = new();
    private readonly RaylibFonts _fonts = new();

    public void Draw()
    {
        var height = Raylib.GetScreenHeight();
        foreach (var canvas in Canvas.DrawOrder) DrawHierarchy(canvas.Transform, height, 1f);
        ReleaseUnused();
        _fonts.ReleaseUnused();
    }

    private void DrawHierarchy(Transform transform, int screenHeight, float parentAlpha)
    {
        var go = transform.GameObject;
        if (!go.ActiveInHierarchy) return;
        var groupAlpha = parentAlpha;
        // Groups are multiplied in before any graphic is drawn, so a group counts even when it
        // comes after the graphic among the components. With 0.5 from the parents and a group of
        // 0.5, graphics and children here get 0.25.
        foreach (var component in go.Components)
            if (component is CanvasGroup { Enabled: true } group) groupAlpha *= group.Alpha;
        // Returning here skips the whole subtree, as children only multiply this alpha further.
        if (groupAlpha <= 0f) return;
        foreach (var component in go.Components)
        {
            if (component is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            var alpha = graphic.CanvasRenderer.Alpha * groupAlpha;
            if (alpha <= 0f) continue;
            var rect = RaylibSpace.ToRaylib(graphic.RectTransform.ScreenRect, screenHeight);
            if (graphic is Image image) DrawImage(image, rect, alpha);
            else if (graphic is Text text) DrawText(text, rect, alpha);
        }
        foreach (var child in transform.Children) DrawHierarchy(child, screenHeight, groupAlpha);
    }

    private void DrawImage(Image image, Rectangle rect, float alpha)
    {
        var source = image.Sprite?.Texture ?? image.Material.MainTexture;
        var tint = RaylibSpace.ToColor(image.DrawColor, alpha);
        if (source == null)
        {
            rect.Width *= Math.Clamp(image.FillAmount, 0f, 1f);
            Raylib.DrawRectangleRec(rect, tint);
            return;
        }
        var texture = Upload(source);
        // The sprite's rectangle counts y from the bottom, so its top edge becomes the start row:
        // in a texture 64 high, a sprite from y 0 to 16 starts at row 48.
        var sourceRect = image.Sprite is { } sprite
            ? new Rectangle(sprite.Rect.Min.X, source.Height - sprite.Rect.Max.Y, sprite.Rect.Size.X, sprite.Rect.Size.Y)
            : new Rectangle(0, 0, source.Width, source.Height);
        if (image is { Type: ImageType.Sliced, Sprite: { } sliced } && sliced.Border != Vector4.Zero)
        {
            DrawSliced(texture, sourceRect, sliced.Border, rect, image.RectTransform.CanvasScale, tint);
            return;
        }
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        // Screen and source widths shrink by the same fraction, so a partial fill crops the
        // picture from the right instead of squeezing it.
        rect.Width *= fill;
        sourceRect.Width *= fill;
        Raylib.DrawTexturePro(texture, sourceRect, rect, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Nine pieces: corners keep the border's size (in canvas units), edges stretch one way, the middle both.
    /// A rectangle smaller than its borders shrinks them in proportion.
    /// </summary>
    private static void DrawSliced(Raylib_cs.Texture2D texture, Rectangle source, Vector4 border, Rectangle dest, float scale, Color tint)
    {
        // Border is left, bottom, right, top in our y-up terms; the library's rows run top down.
        float srcLeft = border.X, srcBottom = border.Y, srcRight = border.Z, srcTop = border.W;
        var dstLeft = srcLeft * scale;
        var dstRight = srcRight * scale;
        var dstTop = srcTop * scale;
        var dstBottom = srcBottom * scale;
        // Borders of 20 and 20 in a width of 30 give 0.75, so each becomes 15 and the middle
        // column is left with no width. The small floor avoids dividing by zero when an axis has
        // no border.
        var shrinkX = Math.Min(1f, dest.Width / Math.Max(dstLeft + dstRight, 1e-3f));
        var shrinkY = Math.Min(1f, dest.Height / Math.Max(dstTop + dstBottom, 1e-3f));
        dstLeft *= shrinkX; dstRight *= shrinkX; dstTop *= shrinkY; dstBottom *= shrinkY;

        // Four cut positions per axis bound the three columns and rows. The source cuts keep the
        // full border, so shrunken corners are scaled down, not cropped.
        float[] srcX = [source.X, source.X + srcLeft, source.X + source.Width - srcRight, source.X + source.Width];
        float[] srcY = [source.Y, source.Y + srcTop, source.Y + source.Height - srcBottom, source.Y + source.Height];
        float[] dstX = [dest.X, dest.X + dstLeft, dest.X + dest.Width - dstRight, dest.X + dest.Width];
        float[] dstY = [dest.Y, dest.Y + dstTop, dest.Y + dest.Height - dstBottom, dest.Y + dest.Height];
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            var to = new Rectangle(dstX[column], dstY[row], dstX[column + 1] - dstX[column], dstY[row + 1] - dstY[row]);
            if (to.Width <= 0 || to.Height <= 0) continue;
            var from = new Rectangle(srcX[column], srcY[row], srcX[column + 1] - srcX[column], srcY[row + 1] - srcY[row]);
            Raylib.DrawTexturePro(texture, from, to, Vector2.Zero, 0f, tint);
        }
    }

    private void DrawText(Text text, Rectangle rect, float alpha)
    {
        if (text.Value.Length == 0) return;
        var color = RaylibSpace.ToColor(text.DrawColor, alpha);
        var pixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * text.RectTransform.CanvasScale));
        var font = text.Font is { } ttf ? _fonts.Get(ttf, pixelSize) : Raylib.GetFontDefault();
        // The built-in font needs a gap between letters that grows with its size; loaded fonts
        // carry their own advance widths.
        var spacing = text.Font == null ? pixelSize / 10f : 0f;
        var value = text.Value;
        var size = Raylib.MeasureTextEx(font, value, pixelSize, spacing);
        // All five values are replaced together, because alignment and drawing must use the size
        // measured for the final text and font.
        if (text.FitWidth && size.X > rect.Width) (value, font, pixelSize, spacing, size) = Fitted(text, rect.Width, pixelSize, size.X);
        var x = text.Alignment switch
        {
            TextAnchor.MiddleLeft => rect.X,
            TextAnchor.MiddleRight => rect.X + rect.Width - size.X,
            _ => rect.X + (rect.Width - size.X) / 2,
        };
        var y = rect.Y + (rect.Height - size.Y) / 2;
        Raylib.DrawTextEx(font, value, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, spacing, color);
    }

    /// <summary>The line smaller, as far as allowed, then shortened with an ellipsis until it fits the width.</summary>
    private (string, Raylib_cs.Font, int, float, Vector2) Fitted(Text text, float width, int pixelSize, float measured)
    {
        var smallest = Math.Max(1, (int)MathF.Ceiling(pixelSize * Text.SmallestFitScale));
        // At size 20, a line measuring 200 in a width of 150 gets size 15; if the smallest allowed
        // is 16, it stays at 16 and the loop below shortens it.
        pixelSize = Math.Max(smallest, (int)MathF.Floor(pixelSize * width / measured));
        var font = text.Font is { } ttf ? _fonts.Get(ttf, pixelSize) : Raylib.GetFontDefault();
        var spacing = text.Font == null ? pixelSize / 10f : 0f;
        var value = text.Value;
        var size = Raylib.MeasureTextEx(font, value, pixelSize, spacing);
        // Each pass cuts the full text again, so ellipses never pile up. It stops at one character
        // plus the ellipsis, even if that is still too wide.
        for (var keep = value.Length - 1; size.X > width && keep > 0; keep--)
        {
            value = text.Value[..keep].TrimEnd() + "\u2026";
            size = Raylib.MeasureTextEx(font, value, pixelSize, spacing);
        }
        return (value, font, pixelSize, spacing, size);
    }

    private unsafe Raylib_cs.Texture2D Upload(Texture2D source)
    {
        // Marked before the cache lookup, so that hits also survive this frame's release.
        _usedThisFrame.Add(source);
        if (_textures.TryGetValue(source, out var known) && known.Version == source.Version) return known.Texture;
        // A failed lookup leaves the default value with id 0, so only an outdated upload is
        // unloaded here, before its entry is overwritten.
        if (known.Texture.Id != 0) Raylib.UnloadTexture(known.Texture);
        // Our rows start at the bottom, the library's at the top.
        var pixels = new Color32[source.Width * source.Height];
        for (var y = 0; y < source.Height; y++)
            source.Pixels.Slice(y * source.Width, source.Width).CopyTo(pixels.AsSpan((source.Height - 1 - y) * source.Width));
        Raylib_cs.Texture2D texture;
        // The array is pinned only for the upload, which copies the pixels to the graphics side;
        // the image borrows managed memory, so it must not be unloaded through the library.
        fixed (Color32* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data, Width = source.Width, Height = source.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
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
        _fonts.Dispose();
    }
}
