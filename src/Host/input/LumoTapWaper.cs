using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Platform;

/// <summary>
/// Attaches script callbacks to the tap detector on the scene object "LumoTap". The detector is
/// looked up when an add needs it and kept until it is destroyed with its scene.
/// </summary>
public static class LumoTapWaper
{
    private static TapDetector? s_detector;

    // Quitting clears the handlers before the Lua state that owns them goes.
    private static readonly IDisposable s_cleanup = GameCleanups.TapListeners.Add(nameof(LumoTapWaper), Remove_Tap_listeners);

    /// <summary>
    /// Adds a handler calling <paramref name="on_taped"/>(world point, screen position) on every
    /// tap; the world point is at <paramref name="finger_dis"/> in front of the main camera
    /// ((0, 0, 0) without one). Nothing is added for a distance of 0 or less or without a detector.
    /// </summary>
    public static void Add_Tap_Listener(Action<Vector3, Vector2>? on_taped, float finger_dis)
    {
        _ = s_cleanup;
        if (!(finger_dis > 0f) || on_taped is null) return;
        var detector = Detector(lookUp: true);
        if (detector is null) return;
        detector.Tapped.Add(tap =>
        {
            var world = CameraProjection.ScreenToWorldOr(Camera.Main, new Vector3(tap.Position, finger_dis), Vector3.Zero);
            on_taped(world, tap.Position);
        });
    }

    /// <summary>Removes every run-time handler of the detector found before; nothing when there is none.</summary>
    public static void Remove_Tap_listeners() => Detector(lookUp: false)?.Tapped.RemoveRuntimeHandlers();

    private static TapDetector? Detector(bool lookUp)
    {
        if (s_detector is { IsDestroyed: false } d && ReferenceEquals(d.Owner.World.Context, EngineContext.CurrentOrNull)) return d;
        s_detector = null;
        if (!lookUp || EngineContext.CurrentOrNull is null) return null;
        s_detector = SceneObject.Find("LumoTap")?.Get<TapDetector>();
        return s_detector;
    }
}
