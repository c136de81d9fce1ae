/*
 * Checks that Application.FocusChanged fires once per change of focus, by flipping the backend's
 * HasFocus between runs of frames and collecting the raised values.
 */
namespace Platform.Tests.Engine;

public sealed class FocusChangeTests
{
    [Fact]
    public void Each_change_of_the_window_focus_is_raised_once_with_the_new_state()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var seen = new List<bool>();
        Application.FocusChanged += seen.Add;

        // Frames without a change must raise nothing.
        engine.RunFrames(2);
        engine.Backend.HasFocus = false;
        engine.RunFrames(3);
        engine.Backend.HasFocus = true;
        engine.RunFrames(1);

        Assert.Equal([false, true], seen);
        Assert.True(Application.IsFocused);
    }
}
