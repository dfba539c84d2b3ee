/*
 * Drives local notifications through XPushWaper and reads the outcome from the simulated store, on
 * a clock moved by hand. After advances that clock and then steps a frame, which gives due
 * notifications a chance to be delivered. In the store, Scheduled holds what still waits, Shown
 * what is on display and History what was delivered. The toast tests go one step further and read
 * the boxes and texts the recording graphics received.
 */
using Engine.Rendering;
using Platform.Simulated;

namespace Host.Tests.Platform;

/// <summary>Local notifications: the fixed presentation, scheduling on the clock, repeats, cancel and clear, the toast.</summary>
[Collection(PlatformCollection.Name)]
public sealed class PushTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the device, clock and store start
    /// fresh every time.
    /// </summary>
    private readonly PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private SimulatedNotificationStore Store => _rig.Device.Notifications;

    /// <summary>
    /// The clock must move before the frame, or the frame would still see the old time. After(0) is
    /// useful too: it runs the frame that delivers a notification with no delay.
    /// </summary>
    private void After(long ms)
    {
        _rig.Time.Advance(TimeSpan.FromMilliseconds(ms));
        _rig.Step();
    }

    [Fact]
    public void EverySendUsesTheFixedPresentation()
    {
        XPushWaper.SendNotification(1, 1000, "Energy", "Your energy is full");
        XPushWaper.SendNotificationWithIcon(2, 1000, "Gift", "A gift waits", "icon_gift");
        // The delay, about 58 days, is larger than an int can hold, so it must travel as a long
        // all the way to the request.
        XPushWaper.SendRepeatingNotification(3, 5_000_000_000, 86_400_000, "Daily", "Come back");

        // Sorted by id so that the checks by index do not depend on the store's own order.
        var s = Store.Scheduled.OrderBy(r => r.Id).ToArray();
        Assert.Equal(3, s.Length);
        Assert.All(s, r =>
        {
            Assert.Equal((0, 0, 0, 50), (r.Style.BackgroundRed, r.Style.BackgroundGreen, r.Style.BackgroundBlue, r.Style.BackgroundAlpha));
            Assert.True(r.Style.Sound && r.Style.Vibrate && r.Style.Lights);
            Assert.Null(r.Style.SoundName);
            Assert.Equal("default", r.Style.Channel);
            Assert.Empty(r.Style.Actions);
        });
        // A send without an icon carries an empty string, not null.
        Assert.Equal(["", "icon_gift", ""], s.Select(r => r.LargeIcon));
        // A repeat of 0 marks a notification that is sent once.
        Assert.Equal((0L, 0L), (s[0].RepeatMs, s[1].RepeatMs));
        Assert.Equal((5_000_000_000L, 86_400_000L), (s[2].DelayMs, s[2].RepeatMs));
        Assert.Equal(("Energy", "Your energy is full"), (s[0].Title, s[0].Message));
    }

    [Fact]
    public void ANotificationIsDeliveredOnceWhenItsDelayHasPassed()
    {
        XPushWaper.SendNotification(7, 60_000, "T", "M");
        // One millisecond short of the delay nothing may arrive; the next millisecond reaches
        // exactly 60,000, which already counts as due.
        After(59_999);
        Assert.Empty(Store.History);
        After(1);
        Assert.Equal(7, Assert.Single(Store.History).Request.Id);
        After(600_000);
        Assert.Single(Store.History);
        // Delivery takes a single notification off the schedule, but it stays on display until it
        // is cancelled or cleared.
        Assert.Empty(Store.Scheduled);
        Assert.Single(Store.Shown);
    }

    [Fact]
    public void ARepeatingNotificationComesBackEveryPeriodAndNeverInABurst()
    {
        XPushWaper.SendRepeatingNotification(9, 1000, 500, "T", "M");
        // The deliveries fall at 1000, 1500 and 2000 ms: the delay first, then one period each.
        After(1000);
        After(500);
        After(500);
        Assert.Equal(3, Store.History.Count);

        After(10_000); // twenty periods late: one delivery, then back on the beat
        Assert.Equal(4, Store.History.Count);
        var next = Store.NextDue(9)!.Value;
        // The clock now stands at 12,000 ms, itself on the beat, so the next time on the beat is
        // 12,500. That is exactly one period ahead, which is why the upper bound is inclusive.
        Assert.True(next > _rig.Time.Now && next <= _rig.Time.Now.AddMilliseconds(500));
    }

    [Fact]
    public void CancelAndClearRemoveScheduledAndShownNotifications()
    {
        XPushWaper.SendNotification(1, 0, "a", "a");
        XPushWaper.SendRepeatingNotification(2, 100, 100, "b", "b");
        XPushWaper.SendNotification(3, 100_000, "c", "c");
        // Only id 1 is due at once; id 2 waits 100 ms and id 3 waits 100 seconds.
        After(0);
        Assert.Single(Store.Shown);

        XPushWaper.cancelNotification(2);
        // Id 1 has already left the schedule, so this cancel has to take it off the display, while
        // the one for id 2 stops it before its first delivery.
        XPushWaper.cancelNotification(1);
        After(1000);
        Assert.Empty(Store.Shown);
        Assert.Equal([3], Store.Scheduled.Select(r => r.Id));

        // This variant leaves the schedule alone; only clearAllNotifications below empties it.
        XPushWaper.clearAllNotifications2();
        Assert.Single(Store.Scheduled);
        XPushWaper.clearAllNotifications();
        Assert.Empty(Store.Scheduled);
        // Far beyond the time of id 3, History still holds just the delivery of id 1, so clearing
        // stopped id 3 and erased no history.
        After(1_000_000);
        Assert.Single(Store.History);
    }

    [Fact]
    public void SendingTheSameIdAgainReplacesIt()
    {
        XPushWaper.SendNotification(5, 1000, "old", "old");
        XPushWaper.SendNotification(5, 2000, "new", "new");
        // The old delay of 1000 has passed by now, so an empty history shows that the second send
        // replaced the first and was not added beside it.
        After(1500);
        Assert.Empty(Store.History);
        After(500);
        Assert.Equal("new", Store.History.Single().Request.Title);
    }

    [Fact]
    public void ExtremeTimesDoNotOverflow()
    {
        // A delay of long.MaxValue milliseconds reaches past the last date a DateTimeOffset can
        // hold, so plain addition to the clock would throw. A negative delay, as for id 2, is due
        // at once, and its huge period must not wrap round into an early repeat.
        XPushWaper.SendRepeatingNotification(1, long.MaxValue, long.MaxValue, "t", "m");
        XPushWaper.SendRepeatingNotification(2, -50, long.MaxValue, "t", "m");
        After(0);
        Assert.Equal([2], Store.History.Select(h => h.Request.Id));
        After(1000);
        Assert.Single(Store.History);
    }

    [Fact]
    public void DeliveredNotificationsShowAsToastsForAFewSeconds()
    {
        var view = NotificationToastView.Create(Store, 2f);
        XPushWaper.SendNotification(1, 0, "Energy full", "Come and play");
        After(0);
        Assert.Single(view.Toasts);
        _rig.Step();
        var texts = _rig.Graphics.Of(DrawKind.GuiText).Select(c => c.Text).ToArray();
        Assert.Contains("Energy full", texts);
        Assert.Contains("Come and play", texts);

        // The hand-moved clock stands still here; the toast ages on the engine's time, which the
        // frames advance.
        _rig.Step(70); // a little over two seconds of real time
        Assert.DoesNotContain("Energy full", _rig.Graphics.Of(DrawKind.GuiText).Select(c => c.Text));
    }

    // Ids delivered one after another, and the toasts then on show, newest last.
    public static TheoryData<int[], string[]> ToastIdCases => new()
    {
        { [1, 1], ["1b"] },
        { [1, 2], ["1a", "2b"] },
        { [1, 2, 1], ["2b", "1c"] },
        { [3, 3, 3, 4], ["3c", "4d"] },
    };

    [Theory]
    [MemberData(nameof(ToastIdCases))]
    public void ANotificationReplacesTheToastOfTheSameIdOnShow(int[] ids, string[] shown)
    {
        var view = NotificationToastView.Create(Store, 5f);
        // Each title is the id plus a letter for its place in the sequence. For [1, 2, 1] the
        // titles are 1a, 2b and 1c; the last one removes 1a and joins at the end, leaving 2b and
        // 1c.
        for (var i = 0; i < ids.Length; i++)
        {
            XPushWaper.SendNotification(ids[i], 0, $"{ids[i]}{(char)('a' + i)}", "m");
            After(0);
        }
        Assert.Equal(shown, view.Toasts.Select(t => t.Title));
        _rig.Step();
        // Each toast draws one box, so the number of boxes equals the number of toasts.
        Assert.Equal(shown.Length, _rig.Graphics.Of(DrawKind.GuiRect).Count());
    }

    [Fact]
    public void ToastsStackUpFromTheBottomRightClearOfTheTopRightCornerAndTheBottomLine()
    {
        NotificationToastView.Create(Store, 5f);
        XPushWaper.SendNotification(1, 0, "older", "first");
        After(0);
        XPushWaper.SendNotification(2, 0, "newer", "second");
        After(0);
        _rig.Step();

        var (w, h) = (Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);
        var boxes = _rig.Graphics.Of(DrawKind.GuiRect).Select(c => c.Rect).ToList();
        var texts = _rig.Graphics.Of(DrawKind.GuiText).ToList();
        Assert.Equal(2, boxes.Count);
        var newer = texts.Single(t => t.Text == "newer").Rect;
        // GUI y grows downwards, so the larger y is the lower toast.
        var older = texts.Single(t => t.Text == "older").Rect;
        // The newest sits nearest the corner, the older one above it.
        Assert.True(newer.y > older.y, $"newer {newer}, older {older}");
        foreach (var b in boxes)
        {
            Assert.True(b.xMax <= w && b.xMin >= w / 2f, $"toast {b} on a {w} x {h} screen");
            // Clear of the bottom line (a label 20 px high) and of the top right, where the FPS
            // read-out and a minimap go.
            Assert.True(b.yMax <= h - 20, $"toast {b} over the bottom line of a {w} x {h} screen");
            Assert.True(b.yMin >= h / 2f, $"toast {b} in the top half of a {w} x {h} screen");
        }
        // Each text must lie wholly inside one of the boxes, so text that spills over its toast
        // fails here.
        Assert.All(texts, t => Assert.Contains(boxes, b => b.xMin <= t.Rect.xMin && t.Rect.xMax <= b.xMax && b.yMin <= t.Rect.yMin && t.Rect.yMax <= b.yMax));
    }

    [Fact]
    public void TheSimulatedDevicePutsUpItsToastViewWhenAttached()
    {
        // The rig turns toasts off in its settings, so a second device with default settings is
        // installed on the same clock.
        var settings = new SimulatedDeviceSettings();
        var device = SimulatedDevice.Create(settings, _rig.Time);
        using (device.Install())
        {
            global::Platform.DeviceServices.Attach(_rig.Context);
            Assert.NotNull(Engine.Core.SceneObject.Find(NotificationToastView.ObjectName));
            // Attaching again must reuse the view already there, not put a second one beside it.
            global::Platform.DeviceServices.Attach(_rig.Context);
            Assert.Single(_rig.Context.World.AllObjects(), o => o.Name == NotificationToastView.ObjectName);
        }
    }
}
