/*
 * Plays clips through raylib's audio device, or hands everything to a silent backend when no
 * device opens. CreateVoice decodes a clip the first time it is asked for, keeps the sound in
 * _sounds, and returns a Voice holding an alias of it. An alias shares its sound's sample data, so
 * voices are disposed before the sound is unloaded, both when a clip is destroyed and in Dispose.
 * Looping depends on Update being called regularly, because that is where ended loops are started
 * again.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is decoded once into a sound; each voice plays
/// an alias of it, so copies of one clip play side by side. Without a sound device it says so once
/// and plays nothing (keeping time like <see cref="NullAudio"/>); nothing throws.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private readonly NullAudio? _silent;
    private readonly List<Voice> _voices = [];
    /// <summary>
    /// One decoded sound per clip. A clip that fails to decode is stored too, as an empty sound
    /// with FrameCount 0, so it is neither decoded nor warned about again for later voices.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = [];

    public RaylibAudio()
    {
        // The first raylib call is where a missing native library shows up, as one of the two
        // exceptions caught below. Only a ready device returns early and leaves _silent null.
        try
        {
            // Without any sound card the device layer only prints its failures; skip it.
            if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd")) throw new DllNotFoundException("no sound card");
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) return;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Same as no device: silence.
        }
        Log.Warning("No sound device: sounds will not be heard.");
        _silent = new NullAudio();
    }

    public bool HasDevice => _silent is null;

    public IVoice CreateVoice(AudioClip clip)
    {
        if (_silent is not null) return _silent.CreateVoice(clip);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Decode(clip);
            _sounds[clip] = sound;
            clip.Destroyed += OnClipDestroyed;
        }
        // An empty sound gets no alias. Its voice still works as an object: Play, Stop and Pump do
        // nothing audible and IsPlaying is false.
        var v = new Voice(this, clip, sound.FrameCount > 0 ? Raylib_cs.Raylib.LoadSoundAlias(sound) : default);
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDelta)
    {
        if (_silent is not null)
        {
            _silent.Update(unscaledDelta);
            return;
        }
        foreach (var v in _voices) v.Pump();
    }

    public void Dispose()
    {
        if (_silent is not null)
        {
            _silent.Dispose();
            return;
        }
        // Aliases go first, then the sounds they share data with, then the device. The copy is
        // needed because each voice removes itself from _voices as it is disposed.
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var s in _sounds.Values) Raylib_cs.Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private static unsafe Sound Decode(AudioClip clip)
    {
        var kind = clip.Format == AudioFormat.Ogg ? ".ogg"u8 : ".wav"u8;
        // Four characters of extension and one byte for the zero that ends a C string; raylib
        // chooses its decoder by this extension.
        Span<byte> ext = stackalloc byte[5];
        kind.CopyTo(ext);
        fixed (byte* e = ext)
        fixed (byte* data = clip.EncodedBytes)
        {
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)e, data, clip.EncodedBytes.Length);
            if (wave.SampleCount == 0)
            {
                Log.Warning($"Sound \"{clip.Name}\" could not be decoded for playing.");
                return default;
            }
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            return sound;
        }
    }

    private void OnClipDestroyed(Asset a)
    {
        // Removing the entry also tests whether this backend holds a sound for the clip.
        if (a is AudioClip c && _sounds.Remove(c, out var s))
        {
            foreach (var v in _voices.ToArray())
                if (ReferenceEquals(v.Clip, c)) v.Dispose();
            Raylib_cs.Raylib.UnloadSound(s);
        }
    }

    private sealed class Voice(RaylibAudio owner, AudioClip clip, Sound alias) : IVoice
    {
        private VoiceSettings _settings;
        /// <summary>
        /// Set by Play and cleared only by Stop, so it stays true after a one-shot has ended.
        /// Switching Looping on through Apply then makes the next Pump start it again.
        /// </summary>
        private bool _wanted;
        private bool _disposed;

        public AudioClip Clip { get; } = clip;

        /// <summary>
        /// A wanted loop counts as playing even in the gap between its end and the next Pump.
        /// </summary>
        public bool IsPlaying => !_disposed && alias.FrameCount > 0 && (_wanted && _settings.Looping || Raylib_cs.Raylib.IsSoundPlaying(alias));

        public void Play(in VoiceSettings settings)
        {
            if (_disposed || alias.FrameCount == 0) return;
            Apply(settings);
            Raylib_cs.Raylib.PlaySound(alias);
            _wanted = true;
        }

        public void Stop()
        {
            _wanted = false;
            if (!_disposed && alias.FrameCount > 0) Raylib_cs.Raylib.StopSound(alias);
        }

        public void Apply(in VoiceSettings settings)
        {
            _settings = settings;
            if (_disposed || alias.FrameCount == 0) return;
            Raylib_cs.Raylib.SetSoundVolume(alias, settings.Volume);
            // A pitch of zero or less becomes 0.01.
            Raylib_cs.Raylib.SetSoundPitch(alias, settings.Pitch > 0 ? settings.Pitch : 0.01f);
            // raylib pans 1 left .. 0 right around 0.5.
            Raylib_cs.Raylib.SetSoundPan(alias, 0.5f - settings.Pan / 2f);
        }

        /// <summary>Loops restart when they end; sounds have no loop of their own.</summary>
        internal void Pump()
        {
            if (_disposed || !_wanted || alias.FrameCount == 0) return;
            if (_settings.Looping && !Raylib_cs.Raylib.IsSoundPlaying(alias)) Raylib_cs.Raylib.PlaySound(alias);
        }

        public void Dispose()
        {
            if (_disposed) return;
            // The holder, a destroyed clip and the backend can each dispose a voice; the flag
            // keeps the alias from being unloaded twice.
            _disposed = true;
            owner._voices.Remove(this);
            if (alias.FrameCount > 0) Raylib_cs.Raylib.UnloadSoundAlias(alias);
        }
    }
}
