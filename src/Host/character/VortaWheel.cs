using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Time;

/// <summary>
/// Spins its object about z like a prize wheel so that it comes to rest on the sector the
/// scripts chose: five seconds along one of <see cref="animationCurves"/> (picked at random), a
/// click every 45 degrees of net travel, and "VortaWheel_OnWheelEnd_NexoCall" with the sector at
/// the end (when the global existed as the component started).
/// </summary>
public class VortaWheel : Component
{
    /// <summary>The script global called with the sector when a spin ends.</summary>
    public const string EndGlobal = "VortaWheel_OnWheelEnd_NexoCall";
    /// <summary>Seconds a spin takes.</summary>
    public const float SpinSeconds = 5f;
    /// <summary>Degrees of extra travel every spin adds (five turns).</summary>
    public const float ExtraTurns = 1800f;
    /// <summary>Degrees of net travel between two clicks.</summary>
    public const float ClickDegrees = 45f;

    /// <summary>The spin curves: time 0 to 5 seconds to the share of the travel done; one is picked at random each spin.</summary>
    public KeyCurve[]? animationCurves;
    /// <summary>True while a spin runs.</summary>
    public bool spinning;
    /// <summary>Degrees per sector, set from the sector count.</summary>
    public float anglePerItem;
    /// <summary>The number of sectors (default 8).</summary>
    public int itemCount = 8;
    /// <summary>The sector of the last spin.</summary>
    public int itemNumber;
    /// <summary>Click sounds; one is picked at random for each click.</summary>
    public AudioClip?[]? sounds;

    /// <summary>The global the end goes to: set at start when the scripts had defined it by then.</summary>
    [NonSerialized] public string? OnWheelEnd;

    /// <summary>Picks a curve or a click: an index in [0, count). Tests replace it.</summary>
    [NonSerialized] public Func<int, int> Pick = static n => System.Random.Shared.Next(n);

    [NonSerialized] private Routine? _spin;

    protected override void OnStart()
    {
        OnWheelEnd = ScriptGlobals.Capture(EndGlobal) is null ? null : EndGlobal;
        itemNumber = 0;
        spinning = false;
        anglePerItem = AnglePerItem(itemCount);
    }

    /// <summary>360 over the count in whole degrees (integer division), 0 for no sectors.</summary>
    public static float AnglePerItem(int count) => count == 0 ? 0f : 360 / count;

    /// <summary>Stops a running spin and sets the number of sectors.</summary>
    public void init(int count)
    {
        // A spin still running would go on writing the rotation and report a second end.
        StopRoutine(_spin);
        _spin = null;
        spinning = false;
        anglePerItem = AnglePerItem(count);
        itemNumber = 0;
    }

    /// <summary>Spins to a sector; ignored while a spin runs, and logged when there are no curves.</summary>
    public void Wheel(int index)
    {
        if (spinning) return;
        if (animationCurves is not { Length: > 0 })
        {
            Log.Warning("VortaWheel: no spin curves, the wheel does not turn.");
            return;
        }
        itemNumber = index;
        _spin = StartRoutine(Spin(index * anglePerItem + ExtraTurns));
    }

    private IEnumerator Spin(float target)
    {
        spinning = true;
        var start = Transform.LocalEulerAngles.Z;
        var travel = target - start;
        var curve = animationCurves![Pick(animationCurves.Length)];
        var last = start;
        var clicks = 0f;
        var t = 0f;
        while (t <= SpinSeconds)
        {
            var angle = start + travel * curve.Evaluate(t);
            Transform.LocalRotation = Engine.Rotations.FromEuler(0, 0, angle);
            clicks += angle - last;
            if (clicks >= ClickDegrees)
            {
                Click();
                clicks = 0f;
            }
            last = angle;
            t += Clock.Delta;
            yield return null;
        }
        spinning = false;
        _spin = null;
        if (OnWheelEnd is not null) ScriptGlobals.Call(OnWheelEnd, itemNumber);
    }

    private void Click()
    {
        if (sounds is not { Length: > 0 } list) return;
        var clip = list[Pick(list.Length)];
        if (clip is not null) NR.SoundManager.Instance.PlayAudio(clip, Vector3.Zero, 1f);
    }
}
