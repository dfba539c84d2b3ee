namespace Engine.Animation;

public enum BoneChannel
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Turn,

    /// <summary>An offset added to the setup position.</summary>
    Move,

    /// <summary>Factors multiplied into the setup scale.</summary>
    Scale,
}

/// <summary>
/// Keys for one channel of one bone: times in seconds, ascending, with one value (turn) or two
/// (move, scale) per key. Values between keys are linear; before the first and after the last key
/// they hold.
/// </summary>
public sealed class BoneTrack
{
    public BoneTrack(int boneIndex, BoneChannel channel, float[] times, float[] values)
    {
        var width = channel == BoneChannel.Turn ? 1 : 2;
        if (times.Length == 0 || values.Length != times.Length * width) throw new ArgumentException("Each key needs its time and its values.");
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times must not go back.");
        BoneIndex = boneIndex;
        Channel = channel;
        Times = times;
        Values = values;
    }

    public int BoneIndex { get; }
    public BoneChannel Channel { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    public void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        var data = bone.Data;
        switch (Channel)
        {
            case BoneChannel.Turn:
                bone.Rotation = data.Rotation + Sample(time, 1, 0);
                break;
            case BoneChannel.Move:
                bone.X = data.X + Sample(time, 2, 0);
                bone.Y = data.Y + Sample(time, 2, 1);
                break;
            case BoneChannel.Scale:
                bone.ScaleX = data.ScaleX * Sample(time, 2, 0);
                bone.ScaleY = data.ScaleY * Sample(time, 2, 1);
                break;
        }
    }

    /// <summary>Component <paramref name="c"/> of the keys' values at <paramref name="time"/>.</summary>
    public float Sample(float time, int width, int c)
    {
        var t = Times;
        if (time <= t[0]) return Values[c];
        var last = t.Length - 1;
        if (time >= t[last]) return Values[last * width + c];
        var hi = KeyAfter(t, time);
        var lo = hi - 1;
        var span = t[hi] - t[lo];
        var f = span > 0 ? (time - t[lo]) / span : 1f;
        var a = Values[lo * width + c];
        var b = Values[hi * width + c];
        return a + (b - a) * f;
    }

    /// <summary>The first key strictly after <paramref name="time"/> (time inside the key range).</summary>
    internal static int KeyAfter(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}

/// <summary>Which attachment a slot shows from each key time on (a null name shows nothing).</summary>
public sealed class SlotTrack
{
    public SlotTrack(int slotIndex, float[] times, string?[] names)
    {
        if (times.Length == 0 || names.Length != times.Length) throw new ArgumentException("Each key needs its time and its name.");
        SlotIndex = slotIndex;
        Times = times;
        Names = names;
    }

    public int SlotIndex { get; }
    public float[] Times { get; }
    public string?[] Names { get; }

    public void Apply(Skeleton skeleton, float time)
    {
        if (time < Times[0]) return;
        var i = time >= Times[^1] ? Times.Length - 1 : BoneTrack.KeyAfter(Times, time) - 1;
        var slot = skeleton.Slots[SlotIndex];
        var want = skeleton.GetAttachment(SlotIndex, Names[i]);
        if (!ReferenceEquals(slot.Attachment, want)) skeleton.SetAttachment(SlotIndex, Names[i]);
    }
}

/// <summary>A named motion of a skeleton: bone and slot keys over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonClip(string name, float duration)
{
    public string Name { get; } = name ?? "";
    public float Duration { get; set; } = duration;
    public List<BoneTrack> Bones { get; } = [];
    public List<SlotTrack> Slots { get; } = [];

    /// <summary>Poses the skeleton at <paramref name="time"/>; with <paramref name="loop"/> the time wraps at the duration.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        if (loop && Duration > 0) time %= Duration;
        else if (time > Duration) time = Duration;
        foreach (var t in Bones) t.Apply(skeleton, time);
        foreach (var t in Slots) t.Apply(skeleton, time);
    }
}
