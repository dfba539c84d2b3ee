using Engine.Assets;

namespace Engine.Audio;

/// <summary>How one voice sounds now: its loudness after distance, its place left to right, its speed.</summary>
public readonly record struct VoiceSettings(float Volume, float Pan, float Pitch, bool Looping);

/// <summary>One playing (or ready) copy of a clip in a backend.</summary>
public interface IVoice : IDisposable
{
    AudioClip Clip { get; }
    bool IsPlaying { get; }
    void Play(in VoiceSettings settings);
    void Stop();
    void Apply(in VoiceSettings settings);
}

/// <summary>What the engine plays sound through: the window's device, or nothing.</summary>
public interface IAudioBackend : IDisposable
{
    IVoice CreateVoice(AudioClip clip);

    /// <summary>Once per frame, with the real frame time.</summary>
    void Update(float unscaledDelta);
}

/// <summary>
/// Plays nothing, but keeps time: a voice counts as playing for the clip's length divided by its
/// pitch (for ever when looping), so sources report sensible states without a device.
/// </summary>
public class NullAudio : IAudioBackend
{
    private readonly List<NullVoice> _voices = [];

    public virtual IVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new NullVoice(this, clip);
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDelta)
    {
        for (var i = 0; i < _voices.Count; i++) _voices[i].Advance(unscaledDelta);
    }

    public void Dispose() => _voices.Clear();

    protected virtual void OnPlay(NullVoice voice) { }
    protected virtual void OnStop(NullVoice voice) { }
    protected virtual void OnApply(NullVoice voice) { }
    protected virtual void OnDispose(NullVoice voice) { }

    public class NullVoice : IVoice
    {
        private readonly NullAudio _owner;
        private double _played;
        private bool _disposed;

        internal NullVoice(NullAudio owner, AudioClip clip)
        {
            _owner = owner;
            Clip = clip;
        }

        public AudioClip Clip { get; }
        public bool IsPlaying { get; private set; }
        public VoiceSettings Settings { get; private set; }
        public bool IsDisposed => _disposed;

        public void Play(in VoiceSettings settings)
        {
            if (_disposed) return;
            Settings = settings;
            _played = 0;
            IsPlaying = true;
            _owner.OnPlay(this);
        }

        public void Stop()
        {
            if (_disposed || !IsPlaying) return;
            IsPlaying = false;
            _owner.OnStop(this);
        }

        public void Apply(in VoiceSettings settings)
        {
            if (_disposed || settings == Settings) return;
            Settings = settings;
            _owner.OnApply(this);
        }

        internal void Advance(float dt)
        {
            if (!IsPlaying || Settings.Looping) return;
            _played += dt * Math.Max(Settings.Pitch, 0f);
            if (_played >= Clip.Length) IsPlaying = false;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            IsPlaying = false;
            _owner._voices.Remove(this);
            _owner.OnDispose(this);
        }
    }
}

public enum AudioEventKind
{
    Play,
    Stop,
    Change,
    Release,
}

/// <summary>One thing a voice did, with its settings at that moment.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, VoiceSettings Settings);

/// <summary>A <see cref="NullAudio"/> that writes down every play, stop, change and release, for tests.</summary>
public sealed class RecordingAudio : NullAudio
{
    private readonly List<AudioEvent> _events = [];

    public IReadOnlyList<AudioEvent> Events => _events;

    public IEnumerable<AudioEvent> Plays => _events.Where(e => e.Kind == AudioEventKind.Play);

    public void Clear() => _events.Clear();

    protected override void OnPlay(NullVoice voice) => _events.Add(new(AudioEventKind.Play, voice.Clip.Name, voice.Settings));
    protected override void OnStop(NullVoice voice) => _events.Add(new(AudioEventKind.Stop, voice.Clip.Name, voice.Settings));
    protected override void OnApply(NullVoice voice) => _events.Add(new(AudioEventKind.Change, voice.Clip.Name, voice.Settings));
    protected override void OnDispose(NullVoice voice) => _events.Add(new(AudioEventKind.Release, voice.Clip.Name, voice.Settings));
}

/// <summary>
/// A <see cref="NullAudio"/> that writes each start and stop to the log, and each change of
/// volume, pitch or looping (not of place, which moves every frame): hearing a game without a
/// sound device.
/// </summary>
public sealed class LoggingAudio : NullAudio
{
    private readonly Dictionary<NullVoice, VoiceSettings> _told = [];

    protected override void OnPlay(NullVoice voice) => Tell("play", voice);

    protected override void OnStop(NullVoice voice) => Logging.Log.Info("audio: stop " + voice.Clip.Name);

    protected override void OnApply(NullVoice voice)
    {
        var s = voice.Settings;
        if (_told.TryGetValue(voice, out var was) && was.Volume == s.Volume && was.Pitch == s.Pitch && was.Looping == s.Looping) return;
        Tell("change", voice);
    }

    protected override void OnDispose(NullVoice voice) => _told.Remove(voice);

    private void Tell(string what, NullVoice voice)
    {
        var s = voice.Settings;
        _told[voice] = s;
        Logging.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "audio: {0} {1} at volume {2:0.###}, pitch {3:0.###}{4}", what, voice.Clip.Name, s.Volume, s.Pitch, s.Looping ? ", looping" : ""));
    }
}
