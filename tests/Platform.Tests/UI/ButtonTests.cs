/*
 * Checks how pointer presses reach buttons, and which presses are kept from the game. The fixture
 * feeds pointer positions and pressed states frame by frame; the UI finds the topmost element that
 * takes hits, and the button it belongs to changes state and raises its click event. Results are
 * read in three places: the names gathered in _clicks, the touch counts the game would see, and
 * the button's state and image tint. A press belongs to the UI or to the game from the moment it
 * starts, and stays there until it is released.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private static readonly Vector2 Size = new(100, 60);
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Records the object's name on a click, so that one list shows which buttons were clicked and
    /// in what order. Returns the button to let creation and listening stand in one expression.
    /// </summary>
    private Button Listened(Button button)
    {
        button.OnClick.AddListener(() => _clicks.Add(button.GameObject.Name));
        return button;
    }

    [Fact]
    public void A_click_calls_the_listeners_in_order_and_the_game_never_sees_its_touch()
    {
        var canvas = UiFixture.Canvas("canvas");
        var button = UiFixture.Button(canvas, "ok", new Vector2(200, 200), Size);
        button.OnClick.AddListener(() => _clicks.Add("first"));
        // A listener that throws must not stop those after it: "third" is still expected below,
        // and the exception ends up as one error in the log instead of reaching the caller.
        button.OnClick.AddListener(() => throw new InvalidOperationException("a faulty listener"));
        button.OnClick.AddListener(() => _clicks.Add("third"));
        var errors = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.EntryWritten += Record;
        try
        {
            var touches = _ui.Click(new Vector2(210, 190));
            // The counts are the touches visible to the game during the click. All zero means the
            // UI kept the press; a press that no element takes gives 0, 1, 1, as a later test
            // shows.
            Assert.Equal([0, 0, 0], touches);
        }
        finally { Log.EntryWritten -= Record; }

        Assert.Equal(["first", "third"], _clicks);
        Assert.Single(errors, e => e.Contains("a faulty listener"));
    }

    [Fact]
    public void The_element_drawn_on_top_takes_the_click()
    {
        var low = UiFixture.Canvas("low", sortingOrder: 0);
        var high = UiFixture.Canvas("high", sortingOrder: 5);
        Listened(UiFixture.Button(low, "under another canvas", new Vector2(100, 100), Size));
        UiFixture.Add(high, "cover", new Image(), new Vector2(100, 100), Size);
        // The two siblings overlap. With a width of 100 around their centres, the earlier spans x
        // 350 to 450 and the later 370 to 470, so x = 410 lies in both and x = 360 only in the
        // earlier.
        Listened(UiFixture.Button(low, "earlier sibling", new Vector2(400, 100), Size));
        Listened(UiFixture.Button(low, "later sibling", new Vector2(420, 100), Size));
        var parent = Listened(UiFixture.Button(low, "parent", new Vector2(700, 100), Size));
        // The stretched label covers the whole parent button and is drawn above it, so a click
        // there hits the text first and has to be passed up to the button.
        UiFixture.Add(parent.GameObject, "label", new Text(), Vector2.Zero, Vector2.Zero).RectTransform.Stretch();

        _ui.Click(new Vector2(100, 100));   // the cover of the higher canvas swallows it
        _ui.Click(new Vector2(410, 100));   // both siblings there: the later one is drawn above
        _ui.Click(new Vector2(360, 100));   // only the earlier one there
        _ui.Click(new Vector2(700, 100));   // a hit on a child reaches the button it belongs to
        Assert.Equal(["later sibling", "earlier sibling", "parent"], _clicks);

        // With raycasts off for the group, the cover lets hits through, and the same point now
        // reaches the button on the lower canvas.
        high.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        _ui.Click(new Vector2(100, 100));
        Assert.Equal("under another canvas", _clicks[^1]);
    }

    [Fact]
    public void Elements_that_take_no_hits_let_the_press_through_to_the_game()
    {
        var canvas = UiFixture.Canvas("canvas");
        UiFixture.Add(canvas, "label", new Text { RaycastTarget = false }, new Vector2(100, 100), Size);
        var hidden = UiFixture.Add(canvas, "hidden", new Image(), new Vector2(300, 100), Size);
        hidden.GameObject.SetActive(false);
        var quiet = UiFixture.Add(canvas, "quiet group", new Image(), new Vector2(500, 100), Size);
        quiet.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });

        // The first three positions are an element with its raycast target off, an inactive object
        // and a group that blocks no raycasts; at 900 there is nothing. All must behave like empty
        // space.
        foreach (var x in new[] { 100, 300, 500, 900 })
            Assert.Equal([0, 1, 1], _ui.Click(new Vector2(x, 100)));
    }

    [Fact]
    public void A_press_must_start_and_end_on_the_same_button_to_click()
    {
        var canvas = UiFixture.Canvas("canvas");
        Listened(UiFixture.Button(canvas, "a", new Vector2(100, 100), Size));
        Listened(UiFixture.Button(canvas, "b", new Vector2(300, 100), Size));

        // Pressed on a, released on b: no click, and the press stays the UI's to the end.
        _ui.Frame(new Vector2(100, 100), true);
        _ui.Frame(new Vector2(300, 100), true);
        Assert.Equal(0, Input.TouchCount);
        _ui.Frame(new Vector2(300, 100), false);
        Assert.Equal(0, Input.TouchCount);

        // A drag that began on the model and ends on a button is the game's, not a click.
        _ui.Frame(new Vector2(700, 400), true);
        // The press began over empty space, so the game gets the touch. It still owns it when the
        // pointer is released over button a, which therefore must not click.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        _ui.Frame(new Vector2(100, 100), true);
        _ui.Frame(new Vector2(100, 100), false);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        Assert.Empty(_clicks);
    }

    [Fact]
    public void The_button_tints_its_image_for_hover_press_and_disabled()
    {
        var canvas = UiFixture.Canvas("canvas");
        var button = UiFixture.Button(canvas, "ok", new Vector2(100, 100), Size);
        // The four colours differ, so a wrong tint cannot pass for the right one.
        button.Colors = new ColorBlock(Color32.White, new Color32(1, 1, 1), new Color32(2, 2, 2), new Color32(3, 3, 3));
        var image = button.GameObject.GetComponent<Image>()!;
        var over = new Vector2(100, 100);
        var away = new Vector2(600, 600);

        // The steps run in order on one button and depend on each other: held and away from the
        // button gives Highlighted only because the press before it began on the button, while the
        // same position unpressed gives Normal.
        var steps = new (Vector2 At, bool Pressed, SelectionState State)[]
        {
            (away, false, SelectionState.Normal),
            (over, false, SelectionState.Highlighted),
            (over, true, SelectionState.Pressed),
            (away, true, SelectionState.Highlighted), // still held: it would click if the pointer came back
            (over, true, SelectionState.Pressed),
            (over, false, SelectionState.Highlighted),
            (away, false, SelectionState.Normal),
        };
        foreach (var (at, pressed, state) in steps)
        {
            _ui.Frame(at, pressed);
            Assert.Equal(state, button.State);
            Assert.Equal(button.Colors.For(state), image.Tint);
        }

        canvas.AddComponent(new CanvasGroup { Interactable = false });
        // A frame has to run before the state is read, since it is during a frame that the button
        // takes up the change of its group. The pointer is over the button, so Disabled must win
        // over Highlighted.
        _ui.Frame(over, false);
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(new Color32(3, 3, 3), image.Tint);
        Assert.Equal([0, 0, 0], _ui.Click(over)); // a disabled button still covers what is behind it
        Assert.False(button.IsInteractable);
    }

    [Fact]
    public void Removing_a_listener_that_was_never_added_does_nothing()
    {
        var clicked = new ButtonClickedEvent();
        var calls = 0;
        // Kept in a variable because removal goes by delegate equality, and the same delegate has
        // to be passed to add and to remove. The empty lambda below is a different delegate and
        // matches nothing.
        Action count = () => calls++;
        clicked.AddListener(count);
        clicked.RemoveListener(() => { });
        clicked.Invoke();
        clicked.RemoveListener(count);
        // The second removal finds nothing left and must not throw. The last Invoke runs with no
        // listeners, so the count stays at 1.
        clicked.RemoveListener(count);
        clicked.Invoke();
        Assert.Equal(1, calls);
    }
}
