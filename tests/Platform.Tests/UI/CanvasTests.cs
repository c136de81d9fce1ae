/*
 * Checks the layout of an overlay canvas in a running engine with a 1280 x 720 surface. The scene
 * is built in the callback given to TestEngine, and the rectangles are read after one frame.
 * Screen coordinates start at the bottom left with y pointing up.
 */
using System.Numerics;
using Platform.Tests.Engine;

namespace Platform.Tests.UI;

public sealed class CanvasTests
{
    [Fact]
    public void Overlay_canvases_lay_out_their_children_in_screen_pixels_in_sibling_order()
    {
        Image background = null!, badge = null!;
        using var engine = new TestEngine(_ =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent(new Canvas());
            background = new GameObject("background").AddComponent(new Image());
            background.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            background.RectTransform.Stretch();
            badge = new GameObject("badge").AddComponent(new Image());
            badge.RectTransform.SizeDelta = new Vector2(200, 100);
            badge.RectTransform.AnchoredPosition = new Vector2(10, -20);
            badge.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        });
        engine.Start();
        engine.RunFrames(1);

        var root = Assert.Single(Canvas.DrawOrder);
        Assert.Equal(new ScreenRect(Vector2.Zero, new Vector2(1280, 720)), background.RectTransform.ScreenRect);
        // The badge sits at the parent's centre by default. From (640, 360), half its size and
        // then its offset of (10, -20) give a lower left corner of (550, 290).
        Assert.Equal(new ScreenRect(new Vector2(640 - 100 + 10, 360 - 50 - 20), new Vector2(200, 100)), badge.RectTransform.ScreenRect);

        // The badge was added last, so it starts above the background. Moving it to the front of
        // the sibling list puts it first in order and thus beneath.
        badge.Transform.SetAsFirstSibling();
        Assert.Equal(["badge", "background"], root.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(1f, badge.CanvasRenderer.Alpha);
    }
}
