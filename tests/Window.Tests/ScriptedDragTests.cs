using System.Numerics;
using Player;

namespace Window.Tests;

public class ScriptedDragTests
{
    /// <summary>
    /// Without an end point the drag ends where it began, and its length defaults to 1 frame. Frame
    /// 0 and length 0 are rejected.
    /// </summary>
    public static TheoryData<string, ScriptedDrag?> Texts() => new()
    {
        { "10,20@5", new ScriptedDrag(new Vector2(10, 20), new Vector2(10, 20), 5, 1) },
        { "10,20:30.5,-4@7+4", new ScriptedDrag(new Vector2(10, 20), new Vector2(30.5f, -4), 7, 4) },
        { "10,20", null },
        { "10@5", null },
        { "a,b@5", null },
        { "1,2@0", null },
        { "1,2:3,4@5+0", null },
        { "1,2:3,4:5,6@5", null },
        { "1,2@5+1+1", null },
        { "NaN,2@5", null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Drags_parse_from_the_command_line(string text, ScriptedDrag? expected)
    {
        Assert.Equal(expected, ScriptedDrag.Parse(text));
        var parsed = CommandLine.Parse(["--drag", text]);
        // Malformed text stops the whole command line, not just that drag.
        Assert.Equal(expected is not null, parsed.ShouldRun);
        if (expected is { } d) Assert.Equal([d], parsed.Options!.Drags);
    }

    [Fact]
    public void A_drag_holds_the_button_moving_evenly_then_lets_go_where_it_ended()
    {
        var d = new ScriptedDrag(new Vector2(0, 0), new Vector2(40, 20), Frame: 3, Frames: 4);
        Assert.Null(d.At(2));
        Assert.Equal((new Vector2(0, 0), true), d.At(3));
        // One of four steps: a quarter of (40, 20).
        Assert.Equal((new Vector2(10, 5), true), d.At(4));
        Assert.Equal((new Vector2(40, 20), true), d.At(7));
        Assert.Equal((new Vector2(40, 20), false), d.At(8));
        Assert.Null(d.At(9));
    }
}
