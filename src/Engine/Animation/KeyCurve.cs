namespace Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes arriving and leaving.</summary>
[Serializable]
public struct CurveKey
{
    public float Time;
    public float Value;
    public float InSlope;
    public float OutSlope;

    public CurveKey(float time, float value, float inSlope = 0f, float outSlope = 0f)
    {
        Time = time;
        Value = value;
        InSlope = inSlope;
        OutSlope = outSlope;
    }
}

/// <summary>
/// A value over time through keys, cubic (Hermite) between neighbours, holding the end values
/// outside the keys. An empty curve is 0 everywhere. Keys may be given in any order.
/// </summary>
[Serializable]
public sealed class KeyCurve
{
    public CurveKey[] Keys = [];

    [NonSerialized] private CurveKey[]? _sorted;
    [NonSerialized] private CurveKey[]? _sortedFrom;

    public KeyCurve() { }

    public KeyCurve(params CurveKey[] keys) => Keys = keys;

    public float StartTime => Sorted().Length > 0 ? Sorted()[0].Time : 0f;
    public float EndTime => Sorted().Length > 0 ? Sorted()[^1].Time : 0f;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyCurve Linear(float t0, float v0, float t1, float v1)
    {
        var s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new KeyCurve(new CurveKey(t0, v0, s, s), new CurveKey(t1, v1, s, s));
    }

    /// <summary>Starts and ends at rest (flat slopes).</summary>
    public static KeyCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float time)
    {
        var k = Sorted();
        if (k.Length == 0) return 0f;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        var i = 1;
        while (k[i].Time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutSlope + h01 * b.Value + h11 * span * b.InSlope;
    }

    // Keys set from a scene or a script may come unsorted; sort a copy once per array.
    private CurveKey[] Sorted()
    {
        var keys = Keys ?? [];
        if (ReferenceEquals(keys, _sortedFrom) && _sorted is not null) return _sorted;
        _sorted = [.. keys.OrderBy(k => k.Time)];
        _sortedFrom = keys;
        return _sorted;
    }
}
