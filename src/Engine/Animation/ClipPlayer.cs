namespace Engine.Animation;

/// <summary>What one track plays now, and what it plays next.</summary>
public sealed class TrackEntry(SkeletonClip clip, bool loop)
{
    public SkeletonClip Clip { get; } = clip;
    public bool Loop { get; } = loop;

    /// <summary>Seconds since the entry started.</summary>
    public float Time { get; internal set; }

    public TrackEntry? Next { get; internal set; }

    // Where the clip's key times were found last pose, one per group of equal key times.
    internal int[] KeyHints = [];

    /// <summary>A one-shot entry has reached its end.</summary>
    public bool IsComplete => !Loop && Time >= Clip.Duration;
}

/// <summary>
/// Plays clips on numbered tracks. Each track has a current entry and a queue; a queued entry
/// starts when the current one ends (a looping one at the end of its cycle). Tracks apply in
/// order, so a higher track overrides the channels it keys.
/// </summary>
public sealed class ClipPlayer(SkeletonData data)
{
    private readonly List<TrackEntry?> _tracks = [];

    public SkeletonData Data { get; } = data;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised when an entry ends or loops: (track, entry).</summary>
    public event Action<int, TrackEntry>? Completed;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? Current(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays <paramref name="clipName"/> at once, dropping the queue; null when the data has no such clip.</summary>
    public TrackEntry? Play(int track, string clipName, bool loop)
    {
        var clip = Data.FindClip(clipName);
        if (clip is null) return null;
        var e = new TrackEntry(clip, loop);
        Ensure(track);
        _tracks[track] = e;
        return e;
    }

    /// <summary>Queues a clip after the last entry of the track (plays at once on an empty track).</summary>
    public TrackEntry? Queue(int track, string clipName, bool loop)
    {
        var clip = Data.FindClip(clipName);
        if (clip is null) return null;
        Ensure(track);
        var e = new TrackEntry(clip, loop);
        var last = _tracks[track];
        if (last is null)
        {
            _tracks[track] = e;
            return e;
        }
        while (last.Next is not null) last = last.Next;
        last.Next = e;
        return e;
    }

    public void Clear(int track)
    {
        if (track >= 0 && track < _tracks.Count) _tracks[track] = null;
    }

    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e is null) continue;
            var before = e.Time;
            e.Time += delta;
            var d = e.Clip.Duration;
            if (d <= 0)
            {
                if (e.Next is { } n) _tracks[i] = n;
                continue;
            }
            if (e.Loop)
            {
                if (MathF.Floor(e.Time / d) > MathF.Floor(before / d))
                {
                    Completed?.Invoke(i, e);
                    if (e.Next is { } n)
                    {
                        n.Time = e.Time % d;
                        _tracks[i] = n;
                    }
                }
            }
            else if (before < d && e.Time >= d)
            {
                Completed?.Invoke(i, e);
                if (e.Next is { } n)
                {
                    n.Time = e.Time - d;
                    _tracks[i] = n;
                }
            }
        }
    }

    /// <summary>Poses the skeleton from every track (bones keyed by no track keep what they had).</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var e in _tracks)
            e?.Clip.Apply(skeleton, e.Time, e.Loop);
    }

    /// <summary>
    /// The setup pose with every track on top, in one pass over the bones per track: the same
    /// result as <see cref="Skeleton.SetBonesToSetupPose"/> followed by <see cref="Apply"/>.
    /// </summary>
    public void Pose(Skeleton skeleton)
    {
        var fromSetup = true;
        foreach (var e in _tracks)
        {
            if (e is null) continue;
            e.Clip.Pose(skeleton, e.Time, e.Loop, fromSetup, e);
            fromSetup = false;
        }
        if (fromSetup) skeleton.SetBonesToSetupPose();
    }

    private void Ensure(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        while (_tracks.Count <= track) _tracks.Add(null);
    }
}
