using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    public float Sample(float time, int width, int c) => KeyPoint.Find(Times, time).Value(Values, width, c);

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

/// <summary>
/// Where a time falls among ascending key times: between keys <see cref="Lo"/> and <see cref="Hi"/>
/// at fraction <see cref="F"/>, or on one key held (<see cref="Lo"/> equal to <see cref="Hi"/>)
/// before the first and after the last.
/// </summary>
internal readonly record struct KeyPoint(int Lo, int Hi, float F)
{
    public static KeyPoint Find(float[] t, float time)
    {
        if (time <= t[0]) return new KeyPoint(0, 0, 0f);
        var last = t.Length - 1;
        if (time >= t[last]) return new KeyPoint(last, last, 0f);
        var hi = BoneTrack.KeyAfter(t, time);
        var lo = hi - 1;
        var span = t[hi] - t[lo];
        return new KeyPoint(lo, hi, span > 0 ? (time - t[lo]) / span : 1f);
    }

    /// <summary>Component <paramref name="c"/> of keys <paramref name="width"/> values wide, at this place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Value(float[] values, int width, int c)
    {
        var a = values[Lo * width + c];
        if (Lo == Hi) return a;
        var b = values[Hi * width + c];
        return a + (b - a) * F;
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

/// <summary>
/// A named motion of a skeleton: bone and slot keys over <see cref="Duration"/> seconds. Tracks may
/// be added and removed at any time; the keys of a track are not changed once it is made.
/// </summary>
[SkipLocalsInit]
public sealed class SkeletonClip(string name, float duration)
{
    private ClipPlan? _plan;

    public string Name { get; } = name ?? "";
    public float Duration { get; set; } = duration;
    public List<BoneTrack> Bones { get; } = [];
    public List<SlotTrack> Slots { get; } = [];

    /// <summary>Poses the skeleton at <paramref name="time"/>; with <paramref name="loop"/> the time wraps at the duration.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        time = ClipTime(time, loop);
        foreach (var t in Bones) t.Apply(skeleton, time);
        foreach (var t in Slots) t.Apply(skeleton, time);
    }

    /// <summary>
    /// The same pose as <see cref="Apply"/> (after <see cref="Skeleton.SetBonesToSetupPose"/> when
    /// <paramref name="fromSetup"/> is set) in one pass over the bones: tracks that share their key
    /// times search them once, and a channel keyed twice is only sampled for the track that wins.
    /// </summary>
    internal void Pose(Skeleton skeleton, float time, bool loop, bool fromSetup)
    {
        var plan = _plan is { } p && p.Matches(Bones) ? p : _plan = new ClipPlan(Bones);
        var bones = skeleton.Bones;
        if (plan.Bones.Length > bones.Length)
        {
            // Keys for bones this skeleton lacks: the plain path reports it.
            if (fromSetup) skeleton.SetBonesToSetupPose();
            Apply(skeleton, time, loop);
            return;
        }
        time = ClipTime(time, loop);
        var groups = plan.Times;
        Span<KeyPoint> at = groups.Length <= 16 ? stackalloc KeyPoint[16] : new KeyPoint[groups.Length];
        for (var g = 0; g < groups.Length; g++) at[g] = KeyPoint.Find(groups[g], time);
        var keyed = plan.Bones;
        if (fromSetup) PoseFromSetup(bones, keyed, at);
        else PoseKeyed(bones, keyed, at);
        foreach (var t in Slots) t.Apply(skeleton, time);
    }

    // Every channel of every bone: the setup value, plus the key where a track sets it.
    private static void PoseFromSetup(Bone[] bones, BoneKeys[] keyed, ReadOnlySpan<KeyPoint> at)
    {
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (i >= keyed.Length)
            {
                bone.SetToSetupPose();
                continue;
            }
            var d = bone.Data;
            ref readonly var k = ref keyed[i];
            bone.Rotation = k.Turn is { } turn ? d.Rotation + at[k.TurnGroup].Value(turn, 1, 0) : d.Rotation;
            if (k.Move is { } move)
            {
                var ka = at[k.MoveGroup];
                bone.X = d.X + ka.Value(move, 2, 0);
                bone.Y = d.Y + ka.Value(move, 2, 1);
            }
            else
            {
                bone.X = d.X;
                bone.Y = d.Y;
            }
            if (k.Scale is { } scale)
            {
                var ka = at[k.ScaleGroup];
                bone.ScaleX = d.ScaleX * ka.Value(scale, 2, 0);
                bone.ScaleY = d.ScaleY * ka.Value(scale, 2, 1);
            }
            else
            {
                bone.ScaleX = d.ScaleX;
                bone.ScaleY = d.ScaleY;
            }
        }
    }

    // Only the channels a track sets, as a higher track does over a lower one.
    private static void PoseKeyed(Bone[] bones, BoneKeys[] keyed, ReadOnlySpan<KeyPoint> at)
    {
        for (var i = 0; i < keyed.Length; i++)
        {
            ref readonly var k = ref keyed[i];
            var bone = bones[i];
            var d = bone.Data;
            if (k.Turn is { } turn) bone.Rotation = d.Rotation + at[k.TurnGroup].Value(turn, 1, 0);
            if (k.Move is { } move)
            {
                var ka = at[k.MoveGroup];
                bone.X = d.X + ka.Value(move, 2, 0);
                bone.Y = d.Y + ka.Value(move, 2, 1);
            }
            if (k.Scale is { } scale)
            {
                var ka = at[k.ScaleGroup];
                bone.ScaleX = d.ScaleX * ka.Value(scale, 2, 0);
                bone.ScaleY = d.ScaleY * ka.Value(scale, 2, 1);
            }
        }
    }

    /// <summary>
    /// The time inside the clip that <see cref="Apply"/> samples for <paramref name="time"/>: wrapped
    /// at the duration when looping (as the remainder operator does), else held at the duration.
    /// </summary>
    public float ClipTime(float time, bool loop)
    {
        if (loop && Duration > 0) return Remainder(time, Duration);
        return time > Duration ? Duration : time;
    }

    /// <summary>
    /// <paramref name="x"/> % <paramref name="y"/> (y above 0), bit for bit what the operator gives,
    /// without its slow loop in the usual case.
    /// </summary>
    private static float Remainder(float x, float y)
    {
        if (x >= 0 && x < y) return x;
        var q = Math.Truncate((double)x / y);
        if (!(Math.Abs(q) < 1 << 28)) return x % y;
        // Below 2^28 the double quotient truncates to the true one: x - k * y, when not zero, is at
        // least y * 2^-24 from zero, more than the division's rounding. The product and the
        // difference are exact in double precision, and the result fits a float.
        var r = x - q * y;
        // A zero keeps the sign of x, as the operator's does.
        return r == 0 ? (x < 0 ? -0f : 0f) : (float)r;
    }

    /// <summary>The values of the track that sets each channel of a bone (the last one listed wins) and the group of its key times.</summary>
    private struct BoneKeys
    {
        public float[]? Turn, Move, Scale;
        public int TurnGroup, MoveGroup, ScaleGroup;
    }

    /// <summary>The bone tracks of a clip laid out by bone, with equal key times gathered in groups.</summary>
    private sealed class ClipPlan
    {
        private readonly BoneTrack[] _source;

        public ClipPlan(List<BoneTrack> source)
        {
            _source = [.. source];
            var times = new List<float[]>();
            var boneCount = 0;
            foreach (var t in _source) boneCount = Math.Max(boneCount, t.BoneIndex + 1);
            var bones = new BoneKeys[boneCount];
            foreach (var t in _source)
            {
                var g = times.FindIndex(x => x.AsSpan().SequenceEqual(t.Times));
                if (g < 0)
                {
                    g = times.Count;
                    times.Add(t.Times);
                }
                ref var k = ref bones[t.BoneIndex];
                switch (t.Channel)
                {
                    case BoneChannel.Turn: k.Turn = t.Values; k.TurnGroup = g; break;
                    case BoneChannel.Move: k.Move = t.Values; k.MoveGroup = g; break;
                    default: k.Scale = t.Values; k.ScaleGroup = g; break;
                }
            }
            Times = [.. times];
            Bones = bones;
        }

        public float[][] Times { get; }
        public BoneKeys[] Bones { get; }

        /// <summary>The list still holds the same tracks in the same order.</summary>
        public bool Matches(List<BoneTrack> current)
        {
            var now = CollectionsMarshal.AsSpan(current);
            return now.Length == _source.Length && Words(now).SequenceEqual(Words(_source));
        }

        // References side by side as machine words: equal words, the same objects (one block compare).
        private static ReadOnlySpan<nint> Words(ReadOnlySpan<BoneTrack> tracks) =>
            MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<BoneTrack, nint>(ref MemoryMarshal.GetReference(tracks)), tracks.Length);
    }
}
