/*
 * Checks how the input service keeps and calls its listeners, apart from how touches are
 * interpreted. Each test resolves the service from an InputRig, registers delegates and then runs
 * frames with simulated touches, which call those delegates during the frame. Listeners for down
 * and up are held separately, and a delegate may be registered more than once.
 */
using System.Numerics;
using Platform;
using Services.Input;
using Services.Input.Data;

namespace VoxelPop.Tests.Services.Input;

public sealed class InputListenerTests
{
    private static readonly Touch Down = new(1, new Vector2(3, 4), Vector2.Zero, TouchPhase.Began);

    [Fact]
    public void Listeners_are_called_in_the_order_added_once_per_registration_and_removal_takes_one_away()
    {
        using var rig = new InputRig();
        var service = rig.Container.Resolve<IInputService>();
        var calls = new List<string>();
        Action<InputPointer> first = _ => calls.Add("first");
        Action<InputPointer> second = _ => calls.Add("second");
        service.AddPointerDownListener(first);
        service.AddPointerDownListener(second);
        service.AddPointerDownListener(first);

        rig.FrameWithTouches(Down);
        Assert.Equal(["first", "second", "first"], calls);

        // Starts the journal afresh so that the next frame shows the effect of the removals alone.
        calls.Clear();
        // Two registrations of this delegate exist and one goes. The order left is first, second,
        // so it is the later registration that was removed.
        service.RemovePointerDownListener(first);
        // Neither of these removals matches anything: the lambda was never registered, and second
        // is registered for down, not for up. Both must leave the down listeners as they are.
        service.RemovePointerDownListener(_ => calls.Add("never added"));
        service.RemovePointerUpListener(second);
        rig.FrameWithTouches(Down);
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void Each_kind_reaches_only_its_own_listeners_and_events_without_listeners_are_dropped()
    {
        using var rig = new InputRig();
        var service = rig.Container.Resolve<IInputService>();
        var ups = new List<int>();
        service.AddPointerUpListener(p => ups.Add(p.Id));

        // A down and a move arrive while there are listeners for up alone, so nothing may be
        // recorded and nothing may throw.
        rig.FrameWithTouches(Down, new Touch(2, Vector2.One, Vector2.One, TouchPhase.Moved));
        rig.FrameWithTouches(new Touch(1, Vector2.One, Vector2.Zero, TouchPhase.Ended));
        // Adds 100 to the id so that a call after its removal would show: the last frame would
        // then also record 102.
        Action<InputPointer> removed = p => ups.Add(100 + p.Id);
        service.AddPointerUpListener(removed);
        service.RemovePointerUpListener(removed);
        rig.FrameWithTouches(new Touch(2, Vector2.One, Vector2.Zero, TouchPhase.Canceled));

        Assert.Equal([1, 2], ups);
    }
}
