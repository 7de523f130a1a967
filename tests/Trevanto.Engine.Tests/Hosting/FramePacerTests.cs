using Trevanto.Engine.Hosting;

namespace Trevanto.Engine.Tests.Hosting;

public class FramePacerTests
{
    // now = 10 s; the input (if any) came at 9.5 s; the menu's walking guests allow 15 frames a second.
    [Theory]
    [InlineData(false, false, false, false, 0, 15)]  // no input: the ambient cap
    [InlineData(false, true, false, false, 0, 15)]   // a bare pointer move over nothing that reacts
    [InlineData(false, true, true, false, 0, 60)]    // a move over something that reacts to the pointer
    [InlineData(true, false, false, false, 0, 60)]   // a key or a button
    [InlineData(false, false, false, true, 0, 60)]   // the pointer held (a drag)
    [InlineData(true, false, false, false, 20, 30)]  // acted, but the picture stands still
    public void The_ambient_cap_is_lifted_only_by_input_that_something_answers(bool acted, bool moved, bool overReacting, bool held,
        int stillFrames, int expected)
    {
        var pacer = new FramePacer { frameCap = 60, idleFrameCap = 30 };
        pacer.noteInput(9.5, acted, moved, overReacting);
        Assert.Equal(expected, pacer.cap(10.0, stillFrames, ambientFrameCap: 15, pointerHeld: held));
    }

    [Fact]
    public void The_lift_ends_two_seconds_after_the_last_action()
    {
        var pacer = new FramePacer { frameCap = 60, idleFrameCap = 30 };
        pacer.noteInput(1.0, acted: true, pointerMoved: false, pointerOverReacting: false);
        pacer.noteInput(2.5, acted: false, pointerMoved: true, pointerOverReacting: false);
        Assert.Equal(60, pacer.cap(2.9, 0, 15, false));
        Assert.Equal(15, pacer.cap(3.1, 0, 15, false));
        Assert.Equal(60, pacer.cap(3.1, 0, 0, false)); // no ambient cap outside the menu
    }
}
