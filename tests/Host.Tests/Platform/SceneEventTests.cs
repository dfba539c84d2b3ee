/*
 * Checks how SceneEvent calls its listeners, without starting an engine. An event keeps scene
 * listeners apart from run-time ones, and RemoveAllListeners empties only the latter. Each test
 * raises an event and compares what its listeners noted.
 */
using Engine.Logging;
using Platform;

namespace Host.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class SceneEventTests
{
    [Fact]
    public void SceneListenersRunFirstAndStayWhenRunTimeOnesAreRemoved()
    {
        var e = new SceneEvent<string>();
        var calls = new List<string>();
        e.AddListener(x => calls.Add("run:" + x));
        e.AddSceneListener(x => calls.Add("scene:" + x));
        e.Invoke("a");
        e.RemoveAllListeners();
        e.Invoke("b");
        // The scene listener was added second but is called first, and it alone remains for "b".
        Assert.Equal(["scene:a", "run:a", "scene:b"], calls);
        Assert.Equal((1, 0), (e.SceneListenerCount, e.RuntimeListenerCount));
    }

    [Fact]
    public void ClearingInsideAListenerTakesEffectFromTheNextRaise()
    {
        var e = new SceneEvent<int, int, string>();
        var calls = new List<string>();
        // The list is emptied in the middle of a raise, yet the second listener still gets 1, so a
        // raise must work through the listeners it began with.
        e.AddListener((a, _, _) => { calls.Add("first" + a); e.RemoveAllListeners(); });
        e.AddListener((a, _, _) => calls.Add("second" + a));
        e.Invoke(1, 0, "");
        e.Invoke(2, 0, "");
        Assert.Equal(["first1", "second1"], calls);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var log = new ThreadLog();
        var e = new SceneEvent();
        var ran = 0;
        e.AddListener(() => throw new InvalidOperationException("bad listener"));
        e.AddListener(() => ran++);
        e.Invoke();
        Assert.Equal(1, ran);
        Assert.Contains(log.Entries, x => x.Level == LogLevel.Error && x.Text.Contains("bad listener", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoveListenerTakesTheLastCopy()
    {
        var e = new SceneEvent<int>();
        var sum = 0;
        Action<int> add = x => sum += x;
        e.AddListener(add);
        e.AddListener(add);
        e.RemoveListener(add);
        // Removing a listener that was never added does nothing. One of the two copies is left, so
        // the sum is 5, not 10 or 0.
        e.RemoveListener(_ => { });
        e.Invoke(5);
        Assert.Equal(5, sum);
    }
}
