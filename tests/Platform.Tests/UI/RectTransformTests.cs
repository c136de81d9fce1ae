/*
 * Checks how a rectangle gets its place on screen from its anchors, pivot, position and size, and
 * how canvas scale, group alpha and sibling order act on what lies below a canvas. The fixture
 * runs an engine with a 1280 x 720 surface, which is the parent size that the expected numbers
 * rest on. Rectangles can be read straight after the properties are set; only the scaler test runs
 * a frame first, because the window size changes there. Coordinates start at the bottom left and y
 * points up.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot lies at its anchor point plus
    /// anchoredPosition. For "stretched across with a margin" the width is 1280 - 40 = 1240 and the
    /// height 60, around the centre (640, 360), which puts the lower left corner at (20, 330). For
    /// the top-right corner the pivot lands on (1270, 700), and subtracting the whole size of 50 x
    /// 40 gives (1220, 660).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1280 x 720 parent
        { "centred", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new(new(540, 310), new(200, 100)) },
        { "top-right corner, pivot in the corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(50, 40), new(new(1220, 660), new(50, 40)) },
        { "bottom-left, pivot at the bottom left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 6), new(30, 20), new(new(5, 6), new(30, 20)) },
        { "stretched across with a margin", new(0, 0.5f), new(1, 0.5f), new(0.5f), Vector2.Zero, new(-40, 60), new(new(20, 330), new(1240, 60)) },
        { "stretched over all, shrunk", Vector2.Zero, Vector2.One, new(0.5f), new(10, 0), new(-100, -100), new(new(60, 50), new(1180, 620)) },
        { "a pivot at the top hangs it from the top edge", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(100, 50), new(new(590, 670), new(100, 50)) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_its_parent(string name, Vector2 anchorMin,
        Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, ScreenRect expected)
    {
        var canvas = UiFixture.Canvas("canvas");
        var image = new GameObject(name).AddComponent(new Image());
        image.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = image.RectTransform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchorMin, anchorMax, pivot, position, size);

        Assert.Equal(expected, rect.ScreenRect);
    }

    [Fact]
    public void A_child_lays_out_inside_its_parents_rectangle_not_the_screens()
    {
        var canvas = UiFixture.Canvas("canvas");
        // Centred on (300, 200) with a size of 400 x 200, the panel spans x 100 to 500 and y 100
        // to 300.
        var panel = UiFixture.Add(canvas, "panel", new Image(), new Vector2(300, 200), new Vector2(400, 200));
        var corner = new GameObject("corner").AddComponent(new Image());
        corner.Transform.SetParent(panel.Transform, worldPositionStays: false);
        corner.RectTransform.AnchorAt(Vector2.One, new Vector2(20, 20), new Vector2(-5, -5));

        // The child's upper right corner is (500, 300) moved by (-5, -5), that is (495, 295); less
        // its size of 20 x 20 that gives (475, 275). Laid out against the screen it would end up
        // near (1280, 720) instead.
        Assert.Equal(new ScreenRect(new Vector2(475, 275), new Vector2(20, 20)), corner.RectTransform.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1920, 720, 1.2247449f)] // wider only: half-way (in log terms) between 1.5 and 1
    public void The_scaler_keeps_the_layout_in_proportion_as_the_window_resizes(int width, int height, float scale)
    {
        var canvas = UiFixture.Canvas("canvas");
        // Scale 1 belongs to 1280 x 720. When only the width grows, to 1920, the ratios are 1.5
        // and 1, and their mean in log terms is the square root of 1.5, about 1.2247.
        var scaler = canvas.AddComponent(new CanvasScaler());
        var popup = new GameObject("popup").AddComponent(new Image());
        popup.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        popup.RectTransform.SizeDelta = new Vector2(400, 200);
        popup.RectTransform.AnchoredPosition = new Vector2(0, -100);

        // The new surface size takes effect in the canvas scale when a frame runs, so the frame
        // has to come before the checks.
        _ui.Engine.Backend.SurfaceSize = (width, height);
        _ui.Engine.RunFrames(1);

        Assert.Equal(scale, scaler.ScaleFactor, 4);
        var rect = popup.RectTransform.ScreenRect;
        Assert.Equal(new Vector2(400, 200) * scale, rect.Size);
        // The popup hangs 100 canvas units below the centre, and that offset is scaled as well. At
        // 640 x 360 with scale 0.5 the centre is (320, 180 - 50) = (320, 130).
        Assert.Equal(new Vector2(width / 2f, height / 2f - 100 * scale), rect.Center);
        // In canvas units nothing changed.
        Assert.Equal(new Vector2(400, 200), popup.RectTransform.Size);
    }

    [Fact]
    public void Canvas_groups_multiply_their_alpha_into_everything_below_them_and_a_disabled_group_counts_for_nothing()
    {
        var canvas = UiFixture.Canvas("canvas");
        var outer = canvas.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var panel = UiFixture.Add(canvas, "panel", new Image(), Vector2.Zero, Vector2.One);
        var inner = panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0.4f });
        var label = UiFixture.Add(panel.GameObject, "label", new Text(), Vector2.Zero, Vector2.One);
        // The renderer's own alpha is a third factor beside the two groups. The panel has 0.5 *
        // 0.4 = 0.2, and the label half of that, 0.1.
        label.CanvasRenderer.SetAlpha(0.5f);

        Assert.Equal(0.5f * 0.4f, panel.EffectiveAlpha, 5);
        Assert.Equal(0.5f * 0.4f * 0.5f, label.EffectiveAlpha, 5);

        inner.Enabled = false;
        outer.Alpha = 2f; // clamped
        Assert.Equal(1f, outer.Alpha);
        // The outer group now counts as 1 and the disabled inner one is skipped, so only the
        // label's own 0.5 is left.
        Assert.Equal(0.5f, label.EffectiveAlpha, 5);
    }

    [Fact]
    public void Setting_a_sibling_index_reorders_the_children_and_a_large_index_means_last()
    {
        var canvas = UiFixture.Canvas("canvas");
        var names = new[] { "a", "b", "c" };
        // The elements are added in the order of the names and kept in an array, so items[2] stays
        // "c" wherever it moves among its siblings.
        var items = names.Select(n => UiFixture.Add(canvas, n, new Image(), Vector2.Zero, Vector2.One)).ToArray();

        items[2].Transform.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], canvas.Transform.Children.Select(c => c.GameObject.Name));
        // 99 is far beyond the three children. It is taken as the last place and does not throw,
        // which brings back the first order.
        items[2].Transform.SetSiblingIndex(99);
        Assert.Equal(["a", "b", "c"], canvas.Transform.Children.Select(c => c.GameObject.Name));
    }
}
