/*
 * Follows touches from the engine to the input service's listeners, using the provider that the
 * default installer registers. Simulated touches go in directly, while a simulated desktop pointer
 * is first turned by the engine into a touch with finger id 0. Most checks compare the rig's
 * journal, whose order is the order of delivery. The last two bring in the UI, which can claim a
 * press for itself, and the composed game with its own container.
 */
using System.Numerics;
using Platform;
using Services.Input;
using Services.Input.EventsProviders;
using Services.Input.EventsProviders.Generic;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services.Input;

public sealed class TouchInputTests
{
    /// <summary>
    /// Five phases become three kinds of event: Stationary is reported as a move and Canceled as an
    /// up, so a listener that saw a down also gets an end when the system takes the touch away. The
    /// delta is kept for moves alone.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, "down 4 (10, 20, 0) d(0, 0, 0)")]
    [InlineData(TouchPhase.Moved, "move 4 (10, 20, 0) d(3, -2, 0)")]
    [InlineData(TouchPhase.Stationary, "move 4 (10, 20, 0) d(0, 0, 0)")]
    [InlineData(TouchPhase.Ended, "up 4 (10, 20, 0) d(0, 0, 0)")]
    [InlineData(TouchPhase.Canceled, "up 4 (10, 20, 0) d(0, 0, 0)")]
    public void Each_touch_phase_becomes_its_event_with_the_touch_position_and_finger(TouchPhase phase, string expected)
    {
        using var rig = new InputRig();
        rig.Listen(rig.Container.Resolve<IInputService>());
        // The engine gives a finger held still no movement; an ended touch may carry some, which up events drop.
        var delta = phase == TouchPhase.Stationary ? Vector2.Zero : new Vector2(3, -2);

        rig.FrameWithTouches(new Touch(4, new Vector2(10, 20), delta, phase));

        Assert.Equal([expected], rig.Events);
    }

    /// <summary>
    /// Finger 7 comes before finger 2 in the touch list, so an implementation that sorted by id
    /// would fail. The fingers change phase independently, one still while the other moves, and
    /// both end in the same frame, one by cancellation.
    /// </summary>
    [Fact]
    public void Two_fingers_in_one_frame_give_their_events_in_touch_order_with_their_own_ids()
    {
        using var rig = new InputRig();
        rig.Listen(rig.Container.Resolve<IInputService>());

        rig.FrameWithTouches(new Touch(7, new Vector2(1, 1), Vector2.Zero, TouchPhase.Began),
            new Touch(2, new Vector2(5, 5), Vector2.Zero, TouchPhase.Began));
        rig.FrameWithTouches(new Touch(7, new Vector2(1, 1), Vector2.Zero, TouchPhase.Stationary),
            new Touch(2, new Vector2(6, 5), new Vector2(1, 0), TouchPhase.Moved));
        rig.FrameWithTouches(new Touch(7, new Vector2(1, 1), Vector2.Zero, TouchPhase.Canceled),
            new Touch(2, new Vector2(6, 5), Vector2.Zero, TouchPhase.Ended));
        // A frame without touches must add nothing after both fingers are up.
        rig.FrameWithTouches();

        Assert.Equal([
            "down 7 (1, 1, 0) d(0, 0, 0)", "down 2 (5, 5, 0) d(0, 0, 0)",
            "move 7 (1, 1, 0) d(0, 0, 0)", "move 2 (6, 5, 0) d(1, 0, 0)",
            "up 7 (1, 1, 0) d(0, 0, 0)", "up 2 (6, 5, 0) d(0, 0, 0)",
        ], rig.Events);
    }

    /// <summary>
    /// FrameWithPointer clears the simulated touches, so the engine makes the touch from the
    /// pointer. The expected id is 0 here, unlike the -1 of the mouse provider, and the delta is
    /// the step between frames: (110, 95) minus (100, 100) is (10, -5).
    /// </summary>
    [Fact]
    public void A_mouse_drag_on_the_desktop_reaches_the_listeners_as_finger_zero_after_the_frames_updates()
    {
        using var rig = new InputRig();
        rig.Listen(rig.Container.Resolve<IInputService>());

        rig.FrameWithPointer(new Vector2(100, 100), pressed: true);
        rig.FrameWithPointer(new Vector2(110, 95), pressed: true);
        rig.FrameWithPointer(new Vector2(110, 95), pressed: true);
        rig.FrameWithPointer(new Vector2(110, 95), pressed: false);
        rig.FrameWithPointer(new Vector2(110, 95), pressed: false);

        Assert.Equal([
            "down 0 (100, 100, 0) d(0, 0, 0)",
            "move 0 (110, 95, 0) d(10, -5, 0)",
            "move 0 (110, 95, 0) d(0, 0, 0)",
            "up 0 (110, 95, 0) d(0, 0, 0)",
        ], rig.Events);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_is_the_UIs_and_gives_no_pointer_events()
    {
        using var rig = new InputRig();
        rig.Listen(rig.Container.Resolve<IInputService>());
        var clicks = 0;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new Canvas());
        var buttonObject = new GameObject("Button");
        buttonObject.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        buttonObject.AddComponent(new Image());
        var rect = buttonObject.EnsureRectTransform();
        // With both anchors at zero, the anchored position counts from the canvas's origin corner,
        // which puts the button at the screen point (50, 50) that the pointer presses.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(50, 50);
        rect.SizeDelta = new Vector2(40, 40);
        buttonObject.AddComponent(new Button()).OnClick.AddListener(() => clicks++);

        // The first press starts on the button and is dragged off it. It stays with the UI
        // throughout, so even the frames at (300, 300) give no pointer events, and letting go
        // there is not a click.
        rig.FrameWithPointer(new Vector2(50, 50), pressed: true);
        rig.FrameWithPointer(new Vector2(300, 300), pressed: true);
        rig.FrameWithPointer(new Vector2(300, 300), pressed: false);
        // The second press begins and ends on the button, which makes the single click expected
        // below.
        rig.FrameWithPointer(new Vector2(50, 50), pressed: true);
        rig.FrameWithPointer(new Vector2(50, 50), pressed: false);

        Assert.Empty(rig.Events);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_composed_game_resolves_one_touch_provider_feeding_the_input_service()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)]);
        var container = game.Host.Project.Container;
        var seen = new List<int>();
        container.Resolve<IInputService>().AddPointerDownListener(p => seen.Add(p.Id));

        // Holds the pointer for two frames and lets go. The finger must be reported as down once,
        // not once per frame, and by one provider, or the list would hold more than one 0.
        game.Hold(new Vector2(5, 5));
        game.RunFrames(2);
        game.Hold(null);
        game.RunFrames(1);

        // The interface and the concrete class must lead to the same object. Two providers would
        // each read the touches and feed events.
        Assert.Same(container.Resolve<IInputEventsProvider>(),
            container.Resolve<TouchInputEventsProvider>());
        Assert.Equal([0], seen);
    }
}
