using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays a clip from its object's place. <see cref="Spatial"/> 0 is flat (same everywhere);
/// 1 fades with the distance to the listener between <see cref="NearDistance"/> and
/// <see cref="FarDistance"/> and pans to the side it is on.
/// </summary>
public class SoundSource : Component
{
    /// <summary>The clip played; nil plays nothing.</summary>
    public AudioClip? Clip;
    /// <summary>Loudness, 0 to 1 (default 1).</summary>
    public float Volume = 1f;
    /// <summary>Playback speed and pitch: 1 normal, 2 an octave up (default 1).</summary>
    public float Pitch = 1f;
    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Looping;
    /// <summary>Whether the source plays silently.</summary>
    public bool Muted;
    /// <summary>Whether the clip starts as soon as the component is created.</summary>
    public bool PlayWhenCreated;

    /// <summary>0 flat, 1 fully placed in the world.</summary>
    public float Spatial;

    /// <summary>Up to this distance from the listener the source plays at full volume (world units, default 1).</summary>
    public float NearDistance = 1f;
    /// <summary>At this distance and beyond the source is silent (world units, default 50).</summary>
    public float FarDistance = 50f;

    private IVoice? _voice;
    private readonly List<IVoice> _once = [];

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying => (_voice?.IsPlaying ?? false);

    /// <summary>The backend voice, for tests and tools.</summary>
    public IVoice? Voice => _voice;

    private AudioSystem System => Owner.World.Context.Audio;

    protected internal override void OnCreated()
    {
        System.Add(this);
        if (PlayWhenCreated) Play();
    }

    protected internal override void OnDestroyed()
    {
        System.Remove(this);
        _voice?.Dispose();
        _voice = null;
        foreach (var v in _once) v.Dispose();
        _once.Clear();
    }

    /// <summary>Plays the clip with the current settings; nothing happens without a clip or on a destroyed source.</summary>
    public void Play()
    {
        if (IsDestroyed || Clip is null) return;
        if (_voice is null || !ReferenceEquals(_voice.Clip, Clip))
        {
            _voice?.Dispose();
            _voice = System.Backend.CreateVoice(Clip);
        }
        _voice.Play(Settings(Volume));
    }

    /// <summary>Stops the clip.</summary>
    public void Stop() => _voice?.Stop();

    /// <summary>Plays <paramref name="clip"/> once beside whatever the source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDestroyed || clip is null) return;
        var v = System.Backend.CreateVoice(clip);
        _once.Add(v);
        v.Play(Settings(Volume * volumeScale) with { Looping = false });
    }

    /// <summary>Called by the audio system each frame: follows the volume, pitch and place.</summary>
    internal void Refresh()
    {
        if (_voice is { IsPlaying: true } v) v.Apply(Settings(Volume));
        for (var i = _once.Count - 1; i >= 0; i--)
        {
            if (_once[i].IsPlaying) continue;
            _once[i].Dispose();
            _once.RemoveAt(i);
        }
    }

    private VoiceSettings Settings(float volume)
    {
        var (gain, pan) = System.Place(Transform.Position, Spatial, NearDistance, FarDistance);
        return new VoiceSettings(Muted ? 0f : Math.Clamp(volume, 0f, 1f) * gain, pan, Pitch, Looping);
    }
}

/// <summary>Where sound is heard from; the first enabled one counts. Without one, sounds are heard at the origin.</summary>
public class SoundListener : Component
{
    protected internal override void OnCreated() => Owner.World.Context.Audio.AddListener(this);
    protected internal override void OnDestroyed() => Owner.World.Context.Audio.RemoveListener(this);
}

/// <summary>The sources and listeners of one engine, and the backend they play through.</summary>
public sealed class AudioSystem
{
    private readonly List<SoundSource> _sources = [];
    private readonly List<SoundListener> _listeners = [];
    private IAudioBackend _backend = new NullAudio();

    internal AudioSystem(EngineContext context)
    {
        context.AddHook(FramePhase.EndOfFrame, () => Update(context.Clock.UnscaledDelta));
    }

    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullAudio();
    }

    public SoundListener? Listener
    {
        get
        {
            foreach (var l in _listeners)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    public IReadOnlyList<SoundSource> Sources => _sources;

    internal void Add(SoundSource s) => _sources.Add(s);
    internal void Remove(SoundSource s) => _sources.Remove(s);
    internal void AddListener(SoundListener l) => _listeners.Add(l);
    internal void RemoveListener(SoundListener l) => _listeners.Remove(l);

    /// <summary>Gain (0..1) and pan (-1 left .. 1 right) of a sound at <paramref name="position"/>.</summary>
    public (float Gain, float Pan) Place(Vector3 position, float spatial, float near, float far)
    {
        spatial = Math.Clamp(spatial, 0f, 1f);
        if (spatial == 0f) return (1f, 0f);
        var l = Listener;
        var at = l?.Transform.Position ?? Vector3.Zero;
        var right = l?.Transform.Right ?? Vector3.UnitX;
        var offset = position - at;
        var dist = offset.Length();
        near = Math.Max(near, 0f);
        var span = Math.Max(far - near, 1e-6f);
        var fall = Math.Clamp(1f - (dist - near) / span, 0f, 1f);
        var side = dist > 1e-6f ? Math.Clamp(Vector3.Dot(offset, right) / Math.Max(dist, near), -1f, 1f) : 0f;
        return (1f + (fall - 1f) * spatial, side * spatial);
    }

    private void Update(float unscaledDelta)
    {
        for (var i = 0; i < _sources.Count; i++) _sources[i].Refresh();
        _backend.Update(unscaledDelta);
    }
}
