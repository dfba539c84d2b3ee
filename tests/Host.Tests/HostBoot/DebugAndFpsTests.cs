/*
 * Checks the debug drawing and logging helpers of NRDebug and the ShowFPS read-out by running real
 * frames and inspecting what the rig recorded. Drawing cases pass an action to LinesOfFrame, which
 * runs it inside a component's frame callback and returns the recorded lines for geometric checks.
 * FPS cases set the rig's real time by hand before each step, then read the drawn label through
 * FpsLabel. The constructor must place a camera first, and the rig is disposed after every test.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using FastShadow;
using NR;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class DebugAndFpsTests : IDisposable
{
    private readonly EngineRig _rig = new(holdRealTime: true);

    public DebugAndFpsTests()
    {
        // A camera so debug lines are drawn (and recorded) at all.
        var cam = new SceneObject("Camera") { Tag = Tags.MainCamera };
        cam.Add<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        _rig.Context.DebugDraw.ShowGizmos = true;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Runs the action through a Drawer component, because drawing has to happen inside a frame to
    /// be recorded. One step executes it, the owner is then destroyed so it plays no part in later
    /// frames, and the line records are turned into tuples in drawing order, which the arrow tests
    /// index by position.
    /// </summary>
    private List<(Vector3 From, Vector3 To, Color Color)> LinesOfFrame(Action draw)
    {
        var drawer = new SceneObject("drawer").Add<Drawer>();
        drawer.Draw = draw;
        _rig.Step();
        SceneObject.Destroy(drawer.Owner);
        return _rig.Graphics.Of(DrawKind.Line).Select(c => (c.From, c.To, c.Color)).ToList();
    }

    public sealed class Drawer : Component
    {
        public Action? Draw;

        protected override void OnFrame()
        {
            Draw?.Invoke();
            // Clearing the delegate makes it one-shot, so a further frame while the component is
            // alive would not draw the lines again.
            Draw = null;
        }
    }

    /// <summary>
    /// The shafts are 5, 3, 4 and about 1.73 long, so a head that scaled with the direction would
    /// fail the fixed-length check. The origins and the diagonal case catch code that works just at
    /// zero or along one axis.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Arrows() => new()
    {
        { false, new Vector3(1, 2, 3), new Vector3(0, 0, 5) },
        { false, Vector3.Zero, new Vector3(3, 0, 0) },
        { true, new Vector3(-1, 0, 0), new Vector3(0, 4, 0) },
        { true, Vector3.Zero, new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void AnArrowIsItsShaftAndFourHeadStrokesSweptBackFromTheTip(bool gizmo, Vector3 origin, Vector3 direction)
    {
        var color = Color.red;
        var lines = LinesOfFrame(() =>
        {
            if (gizmo) NRDebug.GizmosDrawArrow(origin, direction, color);
            else NRDebug.DebugDrawArrow(origin, direction, color);
        });
        // Head length and tilt depend on which method drew the arrow, not on the direction's
        // length.
        var (length, angle) = gizmo ? (3.0f, 25f) : (0.2f, 35f);

        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.Equal(color, l.Color));
        Assert.Equal(origin, lines[0].From);
        Assert.Equal(origin + direction, lines[0].To);

        var tip = origin + direction;
        var back = -Vector3.Normalize(direction);
        var strokes = lines.Skip(1).Select(l =>
        {
            Assert.Equal(tip, l.From);
            return l.To - l.From;
        }).ToArray();
        foreach (var s in strokes)
        {
            Assert.Equal(length, s.Length(), 3);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN; the clamp prevents that.
            var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(s), back), -1f, 1f)) * 180f / MathF.PI;
            Assert.Equal(angle, degrees, 2);
        }
        // The pairs open in opposite directions: up/down, then left/right.
        Assert.Equal(back * 2 * length * MathF.Cos(angle * MathF.PI / 180f), strokes[0] + strokes[1], new Vector3Comparer(1e-3f));
        // Two strokes tilted by opposite angles cancel sideways, which leaves 2 * length *
        // cos(angle) along the backward direction. For length 0.2 at 35 degrees that is 0.4 *
        // 0.819, about 0.328.
        Assert.Equal(back * 2 * length * MathF.Cos(angle * MathF.PI / 180f), strokes[2] + strokes[3], new Vector3Comparer(1e-3f));
        // Subtracting the strokes of a pair leaves just their sideways part, so a zero dot product
        // proves that the two pairs lie in perpendicular planes.
        Assert.Equal(0f, Vector3.Dot(strokes[0] - strokes[1], strokes[2] - strokes[3]), 3);
    }

    [Theory]
    [InlineData(false, 0.2f, 35f)]
    [InlineData(true, 3.0f, 25f)]
    public void HeadStrokesComeInTiltOrderUpDownLeftRight(bool gizmo, float length, float angle)
    {
        // Pointing along +Z the look rotation is the identity, so each stroke is a plain tilt of (0, 0, -1).
        var lines = LinesOfFrame(() =>
        {
            if (gizmo) NRDebug.GizmosDrawArrow(Vector3.Zero, new Vector3(0, 0, 2), Color.red);
            else NRDebug.DebugDrawArrow(Vector3.Zero, new Vector3(0, 0, 2), Color.red);
        });
        var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
        // With length 0.2 and 35 degrees the first stroke is about (0, 0.115, -0.164). The order
        // matters here, since the sequences are compared element by element.
        Vector3[] expected =
        [
            new Vector3(0, sin, -cos) * length,
            new Vector3(0, -sin, -cos) * length,
            new Vector3(-sin, 0, -cos) * length,
            new Vector3(sin, 0, -cos) * length,
        ];
        Assert.Equal(expected, lines.Skip(1).Select(l => l.To - l.From), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void AZeroDirectionDrawsAHeadWithoutFailing()
    {
        var lines = LinesOfFrame(() => NRDebug.DebugDrawArrow(Vector3.One, Vector3.Zero, Color.green));
        // The shaft shrinks to a point but is still recorded, so the count stays at five. Stroke
        // directions are left unchecked because a zero vector defines none; their length must
        // still be 0.2.
        Assert.Equal(5, lines.Count);
        Assert.All(lines.Skip(1), l => Assert.Equal(0.2f, (l.To - l.From).Length(), 3));
    }

    [Fact]
    public void AGizmoPointIsAWireSphereOfTheGivenSize()
    {
        var lines = LinesOfFrame(() => NRDebug.DrawGizmoPoint(new Vector3(1, 1, 1), 0.5f, Color.blue));
        Assert.NotEmpty(lines);
        // Each segment starts 0.5 from the centre, so the size argument is a radius and not a
        // diameter.
        Assert.All(lines, l => Assert.Equal(0.5f, (l.From - new Vector3(1, 1, 1)).Length(), 3));
        Assert.All(lines, l => Assert.Equal(Color.blue, l.Color));
    }

    [Fact]
    public void DebugLogTimeWritesGameTimeAndMessageEvenWhenLoggingIsOff()
    {
        // The flag is static and outlives the test, hence the restore in the finally block.
        var old = AppConst.isCanLog;
        AppConst.isCanLog = false;
        try
        {
            _rig.Step(4);
            using var cap = new CapturingSink();
            NRDebug.DebugLogTime("tick {0}");
            var expected = ((float)_rig.Context.Clock.Time).ToString(System.Globalization.CultureInfo.InvariantCulture) + " tick {0}";
            Assert.Equal([new LogEntry(LogLevel.Info, expected)], cap.Entries);
            // Four steps make 0.125 s, so one step is 1/32 s of game time. The braces come through
            // untouched, which shows that the message is not treated as a format string.
            Assert.Equal("0.125 tick {0}", expected);
        }
        finally
        {
            AppConst.isCanLog = old;
        }
    }

    private string? FpsLabel()
    {
        // SingleOrDefault throws on two matches, so this also proves that a frame draws at most
        // one label. Null means that none was drawn.
        var label = _rig.Graphics.Of(DrawKind.GuiText).SingleOrDefault(c => c.Text!.StartsWith("FPS:"));
        if (label is null) return null;
        Assert.Equal(new Rect(800 - 60, 0, 60, 100), label.Rect);
        return label.Text;
    }

    [Fact]
    public void ShowFpsReadsZeroUntilHalfASecondOfRealTimeHasPassed()
    {
        _rig.RealTime = 0;
        var fps = new SceneObject("fps").Add<ShowFPS>();

        // It starts (and counts its first frame) at real time 0, then sees a frame every 1/16 s.
        for (var k = 0; k <= 8; k++)
        {
            _rig.RealTime = k / 16.0;
            _rig.Step();
            // The last pass lands on exactly 0.5 s and still reads zero, so the interval has to be
            // exceeded, not merely reached.
            Assert.Equal("FPS:0.0", FpsLabel());
        }
        Assert.Equal(9, fps.i_Frames);

        _rig.RealTime = 9 / 16.0;
        _rig.Step();

        // Ten frames in 0.5625 s of real time.
        Assert.Equal(10 / 0.5625f, fps.f_Fps, 3);
        // Publishing a rate starts a new measurement: the frame count returns to zero and the
        // interval now begins at the current real time.
        Assert.Equal(0, fps.i_Frames);
        Assert.Equal(0.5625f, fps.f_LastInterval);
        Assert.Equal("FPS:17.8", FpsLabel());
    }

    [Fact]
    public void ShowFpsFollowsRealTimeNotTheGameClock()
    {
        // A zero scale stops game time, so a rate computed from the game clock could not produce
        // the expected value.
        _rig.Context.Clock.Scale = 0f;
        _rig.RealTime = 0;
        var fps = new SceneObject("fps").Add<ShowFPS>();
        fps.f_UpdateInterval = 0.25f;
        foreach (var t in new[] { 0, 0.125, 0.25, 0.375 })
        {
            _rig.RealTime = t;
            _rig.Step();
        }
        // The frame at 0.25 s merely equals the interval, so the update comes at 0.375 s with four
        // frames counted: 4 / 0.375 = 10.67, shown as 10.7.
        Assert.Equal(4 / 0.375f, fps.f_Fps, 3);
        Assert.Equal("FPS:10.7", FpsLabel());
    }

    [Fact]
    public void AHiddenReadOutDrawsNothing()
    {
        var fps = new SceneObject("fps").Add<ShowFPS>();
        fps.isShow = false;
        _rig.Step();
        Assert.Null(FpsLabel());
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash code; a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
