using System.Runtime.InteropServices;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>An X display number that nothing in the test run serves.</summary>
public static class NoSuchDisplay
{
    public const string Name = ":4711";
}

/// <summary>
/// Windows whose display goes away inside the test process. Raylib itself carries on into OpenGL
/// after a failed set-up, so these crash the test host unless the window guards against it.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class DisplayFailureTests
{
    // The windowing layer reads DISPLAY from the native environment, which .NET's own copy does not reach.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);

    private sealed class DisplaySwap : IDisposable
    {
        private readonly string _old = Environment.GetEnvironmentVariable("DISPLAY")!;

        public DisplaySwap(string display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Assert.Equal(0, SetNative("DISPLAY", display, 1));
        }

        public void Dispose()
        {
            Environment.SetEnvironmentVariable("DISPLAY", _old);
            SetNative("DISPLAY", _old, 1);
        }
    }

    private static void AssertAWindowOpensAndDraws()
    {
        using var window = new RaylibWindow(new WindowSettings { Title = "after" });
        Assert.True(RL.IsWindowReady());
        window.BeginFrame();
        RL.ClearBackground(Raylib_cs.Color.Blue);
        window.EndFrame();
    }

    [WindowFact]
    public void A_display_that_cannot_be_opened_fails_with_its_name_and_the_next_window_opens()
    {
        using (new DisplaySwap(NoSuchDisplay.Name))
        {
            var e = Assert.Throws<WindowException>(() => new RaylibWindow(new WindowSettings()));
            Assert.Contains($"DISPLAY={NoSuchDisplay.Name}", e.Message);
            Assert.Contains("could not be opened", e.Message);
        }

        AssertAWindowOpensAndDraws();
    }

    [WindowFact]
    public void A_set_up_that_fails_inside_raylib_after_a_window_has_closed_does_not_take_the_process_down()
    {
        AssertAWindowOpensAndDraws();

        // Past the display check, as when the server refuses a connection between the check and
        // the open: raylib now calls GL functions looked up for the window that just closed.
        using (new DisplaySwap(NoSuchDisplay.Name))
        {
            RL.InitWindow(320, 200, "fails");
            Assert.False(RL.IsWindowReady());
        }

        AssertAWindowOpensAndDraws();
    }
}
