

/*
 * Checks that GetKeyDown reports a key in the frame of its press, with the pressed keys fed in
 * through SimulatedKeys.
 */
namespace Platform.Tests.Engine;

public sealed class KeyboardTests
{
    [Fact]
    public void A_key_is_down_only_on_the_frame_it_was_pressed()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var pressed = new List<KeyCode> { KeyCode.F1 };
        Platform.Input.SimulatedKeys = () => pressed;

        engine.RunFrames(1);
        Assert.True(Platform.Input.GetKeyDown(KeyCode.F1));
        Assert.False(Platform.Input.GetKeyDown(KeyCode.Space));

        // The delegate returns this same list, so clearing it releases the key before the next
        // frame.
        pressed.Clear();
        engine.RunFrames(1);
        Assert.False(Platform.Input.GetKeyDown(KeyCode.F1));
    }
}
