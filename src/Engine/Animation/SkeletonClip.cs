using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>
    /// The same place as <see cref="Find(float[], float)"/>, trying the key pair around
    /// <paramref name="hint"/> first (time mostly moves by small steps) and leaving there the key found.
    /// </summary>
    public static KeyPoint Find(float[] t, float time, ref int hint)
    {
        if (time <= t[0]) return new KeyPoint(0, 0, 0f);
        var last = t.Length - 1;
        if (time >= t[last]) return new KeyPoint(last, last, 0f);
        var hi = hint;
        // Keys ascend, so t[hi - 1] <= time < t[hi] makes hi the first key strictly after time, as the search finds.
        if (!((uint)(hi - 1) < (uint)last && t[hi - 1] <= time && time < t[hi])) hint = hi = BoneTrack.KeyAfter(t, time);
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
    internal void Pose(Skeleton skeleton, float time, bool loop, bool fromSetup, TrackEntry? entry = null)
    {
        var plan = _plan is { } p && p.Matches(Bones) ? p : _plan = new ClipPlan(Bones);
        if (plan.Bones.Length > skeleton.Setup.Length)
        {
            // Keys for bones this skeleton lacks: the plain path reports it.
            if (fromSetup) skeleton.SetBonesToSetupPose();
            Apply(skeleton, time, loop);
            return;
        }
        time = ClipTime(time, loop);
        var groups = plan.Times;
        Span<KeyPoint> at = groups.Length <= 16 ? stackalloc KeyPoint[16] : new KeyPoint[groups.Length];
        if (entry is null)
        {
            for (var g = 0; g < groups.Length; g++) at[g] = KeyPoint.Find(groups[g], time);
        }
        else
        {
            // The entry remembers the keys it was between last time, one per group of key times.
            var hints = entry.KeyHints.Length == groups.Length ? entry.KeyHints : entry.KeyHints = new int[groups.Length];
            for (var g = 0; g < groups.Length; g++) at[g] = KeyPoint.Find(groups[g], time, ref hints[g]);
        }
        if (fromSetup) PoseFromSetup(skeleton, plan, at);
        else PoseKeyed(skeleton, plan.Bones, at);
        foreach (var t in Slots) t.Apply(skeleton, time);
    }

    // Every channel of every bone: the setup value, plus the key where a track sets it. The setup
    // pose goes first; then runs of neighbouring bones turned by keys of one time group add their
    // turns a vector at a time; then every other keyed channel, one by one.
    private static void PoseFromSetup(Skeleton skeleton, ClipPlan plan, ReadOnlySpan<KeyPoint> at)
    {
        skeleton.SetBonesToSetupPose();
        var rows = new Rows(skeleton);
        foreach (var run in plan.Runs) AddTurns(rows.Turn.Slice(run.First, run.Count), run, at[run.Group]);
        var setup = skeleton.Setup;
        foreach (var k in plan.Rest)
        {
            var d = setup[k.Bone];
            var ka = at[k.Group];
            switch (k.Channel)
            {
                case BoneChannel.Turn:
                    rows.Turn[k.Bone] = d.Rotation + ka.Value(k.Values, 1, 0);
                    break;
                case BoneChannel.Move:
                    rows.X[k.Bone] = d.X + ka.Value(k.Values, 2, 0);
                    rows.Y[k.Bone] = d.Y + ka.Value(k.Values, 2, 1);
                    break;
                default:
                    rows.ScaleX[k.Bone] = d.ScaleX * ka.Value(k.Values, 2, 0);
                    rows.ScaleY[k.Bone] = d.ScaleY * ka.Value(k.Values, 2, 1);
                    break;
            }
        }
    }

    // turn + (lo + (hi - lo) * f) lane by lane: the sum KeyPoint.Value and the scalar pose make.
    private static void AddTurns(Span<float> turn, TurnRun run, KeyPoint kp)
    {
        var n = run.Count;
        ref var t = ref MemoryMarshal.GetReference(turn);
        ref var lo = ref run.Keys[kp.Lo * n];
        ref var hi = ref run.Keys[kp.Hi * n];
        var held = kp.Lo == kp.Hi;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var f = Vector256.Create(kp.F);
            for (; i + 8 <= n; i += 8)
            {
                var a = Vector256.LoadUnsafe(ref lo, (nuint)i);
                var v = held ? a : a + (Vector256.LoadUnsafe(ref hi, (nuint)i) - a) * f;
                (Vector256.LoadUnsafe(ref t, (nuint)i) + v).StoreUnsafe(ref t, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            var a = Unsafe.Add(ref lo, i);
            var v = held ? a : a + (Unsafe.Add(ref hi, i) - a) * kp.F;
            Unsafe.Add(ref t, i) += v;
        }
    }

    // Only the channels a track sets, as a higher track does over a lower one.
    private static void PoseKeyed(Skeleton skeleton, BoneKeys[] keyed, ReadOnlySpan<KeyPoint> at)
    {
        var setup = skeleton.Setup;
        var rows = new Rows(skeleton);
        for (var i = 0; i < keyed.Length; i++)
        {
            ref readonly var k = ref keyed[i];
            var d = setup[i];
            if (k.Turn is { } turn) rows.Turn[i] = d.Rotation + at[k.TurnGroup].Value(turn, 1, 0);
            if (k.Move is { } move)
            {
                var ka = at[k.MoveGroup];
                rows.X[i] = d.X + ka.Value(move, 2, 0);
                rows.Y[i] = d.Y + ka.Value(move, 2, 1);
            }
            if (k.Scale is { } scale)
            {
                var ka = at[k.ScaleGroup];
                rows.ScaleX[i] = d.ScaleX * ka.Value(scale, 2, 0);
                rows.ScaleY[i] = d.ScaleY * ka.Value(scale, 2, 1);
            }
        }
    }

    /// <summary>The local values of a skeleton's bones, one span per channel.</summary>
    private readonly ref struct Rows
    {
        public readonly Span<float> Turn, X, Y, ScaleX, ScaleY;

        public Rows(Skeleton skeleton)
        {
            var p = skeleton.PoseValues.AsSpan();
            var s = skeleton.Stride;
            var n = skeleton.Setup.Length;
            Turn = p.Slice(Skeleton.TurnRow * s, n);
            X = p.Slice(Skeleton.XRow * s, n);
            Y = p.Slice(Skeleton.YRow * s, n);
            ScaleX = p.Slice(Skeleton.ScaleXRow * s, n);
            ScaleY = p.Slice(Skeleton.ScaleYRow * s, n);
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

    /// <summary>Turn keys of bones First .. First + Count - 1, all on time group Group: key k of bone First + j at k * Count + j.</summary>
    private sealed record TurnRun(int Group, int First, int Count, float[] Keys);

    /// <summary>One keyed channel of one bone, outside the turn runs.</summary>
    private readonly record struct ChannelKeys(int Bone, BoneChannel Channel, int Group, float[] Values);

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
            // Neighbouring bones whose turns share a time group become one run, their keys side by
            // side (key-major), so a pose adds them a vector at a time.
            var runs = new List<TurnRun>();
            var rest = new List<ChannelKeys>();
            for (var i = 0; i < bones.Length;)
            {
                ref readonly var k = ref bones[i];
                var end = i + 1;
                if (k.Turn is not null)
                    while (end < bones.Length && bones[end].Turn is { } next && bones[end].TurnGroup == k.TurnGroup && next.Length == k.Turn.Length) end++;
                if (end - i >= 2)
                {
                    var count = end - i;
                    var keys = new float[k.Turn!.Length * count];
                    for (var j = 0; j < count; j++)
                    {
                        var values = bones[i + j].Turn!;
                        for (var key = 0; key < values.Length; key++) keys[key * count + j] = values[key];
                    }
                    runs.Add(new TurnRun(k.TurnGroup, i, count, keys));
                }
                for (var b = i; b < end; b++)
                {
                    ref readonly var kb = ref bones[b];
                    if (end - i < 2 && kb.Turn is { } turn) rest.Add(new ChannelKeys(b, BoneChannel.Turn, kb.TurnGroup, turn));
                    if (kb.Move is { } move) rest.Add(new ChannelKeys(b, BoneChannel.Move, kb.MoveGroup, move));
                    if (kb.Scale is { } scale) rest.Add(new ChannelKeys(b, BoneChannel.Scale, kb.ScaleGroup, scale));
                }
                i = end;
            }
            Runs = [.. runs];
            Rest = [.. rest];
        }

        public float[][] Times { get; }
        public BoneKeys[] Bones { get; }
        public TurnRun[] Runs { get; }
        public ChannelKeys[] Rest { get; }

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
