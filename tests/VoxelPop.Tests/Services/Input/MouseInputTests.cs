/*
 * Tests the mouse provider, which turns the polled state of a button into down, move and up events
 * with the pointer id -1. The rig is built with that provider in place of the default installer's
 * rows, and each FrameWithPointer call is one poll. The events reach the rig's journal through the
 * input service, so the expected strings show kind, id, position and delta together.
 */
using System.Numerics;
using Platform;
using Services.Input;
using Services.Input.EventsProviders.Generic;

namespace VoxelPop.Tests.Services.Input;

public sealed class MouseInputTests
{
    /// <summary>
    /// Passes its own registrations to the rig, which replaces the default input installer, and
    /// starts listening once the container is initialized. The caller disposes the rig.
    /// </summary>
    private static InputRig MouseRig()
    {
        var rig = new InputRig(c =>
        {
            c.Single<MouseInputEventsProvider>().AsOwnTypeAndInterfaces().Eager();
            c.Single<InputService>().AsOwnTypeAndInterfaces().Eager();
        });
        rig.Listen(rig.Container.Resolve<IInputService>());
        return rig;
    }

    /// <summary>
    /// A move's delta is the step since the previous poll: from (20, 30) to (25, 28) is (5, -2),
    /// and a still mouse gives a move with zero delta. The up event takes the new position (40, 40)
    /// but carries no delta, although the mouse travelled since the last move. Polls with the
    /// button up before and after the press give nothing.
    /// </summary>
    [Fact]
    public void A_held_button_gives_down_then_a_move_every_frame_even_when_still_then_up_where_the_mouse_is()
    {
        using var rig = MouseRig();

        rig.FrameWithPointer(new Vector2(10, 10), pressed: false);
        rig.FrameWithPointer(new Vector2(20, 30), pressed: true);
        rig.FrameWithPointer(new Vector2(25, 28), pressed: true);
        rig.FrameWithPointer(new Vector2(25, 28), pressed: true);
        rig.FrameWithPointer(new Vector2(40, 40), pressed: false);
        rig.FrameWithPointer(new Vector2(50, 50), pressed: false);

        Assert.Equal([
            "down -1 (20, 30, 0) d(0, 0, 0)",
            "move -1 (25, 28, 0) d(5, -2, 0)",
            "move -1 (25, 28, 0) d(0, 0, 0)",
            "up -1 (40, 40, 0) d(0, 0, 0)",
        ], rig.Events);
    }

    /// <summary>
    /// Events come from the difference between two polls, so a press is seen if at least one poll
    /// finds the button down.
    /// </summary>
    [Fact]
    public void A_press_of_one_frame_gives_down_then_up_and_one_released_between_polls_gives_nothing()
    {
        using var rig = MouseRig();

        rig.FrameWithPointer(new Vector2(5, 5), pressed: true);
        rig.FrameWithPointer(new Vector2(5, 5), pressed: false);
        Assert.Equal(["down -1 (5, 5, 0) d(0, 0, 0)", "up -1 (5, 5, 0) d(0, 0, 0)"], rig.Events);

        rig.Events.Clear();
        // Pressed and released again between these two polls: the button reads as up at both.
        rig.FrameWithPointer(new Vector2(6, 6), pressed: false);
        rig.FrameWithPointer(new Vector2(6, 6), pressed: false);
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The second press begins 100 units away from the first. A position kept from the first press
    /// would show as a delta of about (100, 100), where the down must have zero and the next move
    /// (1, 0).
    /// </summary>
    [Fact]
    public void A_second_press_starts_again_with_down_and_measures_moves_from_its_own_start()
    {
        using var rig = MouseRig();

        rig.FrameWithPointer(new Vector2(0, 0), pressed: true);
        rig.FrameWithPointer(new Vector2(0, 0), pressed: false);
        rig.FrameWithPointer(new Vector2(100, 100), pressed: true);
        rig.FrameWithPointer(new Vector2(101, 100), pressed: true);

        // The first press has already put a down and an up at indexes 0 and 1, so the second press
        // starts at index 2.
        Assert.Equal("down -1 (100, 100, 0) d(0, 0, 0)", rig.Events[2]);
        Assert.Equal("move -1 (101, 100, 0) d(1, 0, 0)", rig.Events[3]);
    }
}
