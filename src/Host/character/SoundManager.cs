using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;

namespace NR
{
    /// <summary>
    /// The one place that plays music, the ambient loop and sound effects, and that knows whether
    /// music and effects are switched on. Effects play on short-lived objects that go away after
    /// their clip's length (a source without a clip counts as length 0).
    /// </summary>
    public class SoundManager : Core.PersistentSingleton<SoundManager>
    {
        public const string TempAudioName = "TempAudio";

        public bool MusicOn = true;
        public bool SfxOn = true;
        public float MusicVolume = 0.3f;
        public float SfxVolume = 1f;
        public float AmbientVolume = 0.3f;

        [NonSerialized] public SoundSource? _backgroundMusic;
        [NonSerialized] public SoundSource? _ambientSound;

        public SoundSource? backgroundMusic => _backgroundMusic;

        public virtual void PlayBackgroundMusic(SoundSource? Music)
        {
            if (_backgroundMusic.IsAlive()) _backgroundMusic!.Stop();
            _backgroundMusic = Music;
            if (!Music.IsAlive()) return;
            Music!.Volume = MusicOn ? MusicVolume : 0f;
            Music.Looping = true;
            Music.Play();
        }

        public virtual void StopBackgroundMusic()
        {
            if (_backgroundMusic.IsAlive()) _backgroundMusic!.Stop();
        }

        public virtual void PlayAmbientSound(SoundSource? ambient)
        {
            if (_ambientSound.IsAlive()) _ambientSound!.Stop();
            _ambientSound = ambient;
            if (!ambient.IsAlive()) return;
            ambient!.Volume = SfxOn ? AmbientVolume : 0f;
            ambient.Looping = true;
            ambient.Play();
        }

        public virtual void StopAmbientSound()
        {
            if (_ambientSound.IsAlive()) _ambientSound!.Stop();
        }

        /// <summary>Plays a copy of <paramref name="Sfx"/>'s object at <paramref name="Location"/>; the copy goes after the clip's length.</summary>
        public virtual SoundSource? PlaySound2(SoundSource? Sfx, Vector3 Location, float pitch)
        {
            if (!SfxOn || !Sfx.IsAlive()) return null;
            var copy = SceneObject.Clone(Sfx!);
            copy.Transform.Position = Location;
            copy.Clip = Sfx!.Clip;
            copy.Volume = SfxVolume;
            copy.Play();
            ApplyPitch(copy, pitch);
            SceneObject.Destroy(copy.Owner, LengthOf(copy));
            return copy;
        }

        /// <summary>Plays <paramref name="audio"/> itself, whose object then goes after the clip's length (at once when effects are off).</summary>
        public virtual SoundSource? PlaySound(SoundSource? audio, Vector3 Location, float pitch)
        {
            if (!audio.IsAlive()) return null;
            if (!SfxOn)
            {
                SceneObject.Destroy(audio!.Owner);
                return null;
            }
            audio!.Transform.Position = Location;
            audio.Volume = SfxVolume;
            audio.Play();
            ApplyPitch(audio, pitch);
            SceneObject.Destroy(audio.Owner, LengthOf(audio));
            return audio;
        }

        public virtual SoundSource? PlaySoundNotDestory(SoundSource? audio, Vector3 Location, float pitch)
        {
            if (!SfxOn || !audio.IsAlive()) return null;
            audio!.Transform.Position = Location;
            audio.Volume = SfxVolume;
            audio.Play();
            ApplyPitch(audio, pitch);
            return audio;
        }

        /// <summary>Plays a clip on a new object named "TempAudio" at <paramref name="Location"/>, gone after the clip's length.</summary>
        public virtual SoundSource? PlayAudio(AudioClip? Sfx, Vector3 Location, float pitch)
        {
            if (!SfxOn) return null;
            var go = new SceneObject(TempAudioName);
            go.Transform.Position = Location;
            var source = go.Attach(new SoundSource { Clip = Sfx, Volume = SfxVolume });
            source.Play();
            ApplyPitch(source, pitch);
            SceneObject.Destroy(go, LengthOf(source));
            return source;
        }

        public void OnMusic(bool value)
        {
            if (_backgroundMusic.IsAlive()) _backgroundMusic!.Volume = value ? MusicVolume : 0f;
            MusicOn = value;
        }

        public void OnSound(bool value)
        {
            SfxOn = value;
            if (_ambientSound.IsAlive()) _ambientSound!.Volume = value ? AmbientVolume : 0f;
        }

        // A pitch of 1 leaves what the scene set on the source.
        private static void ApplyPitch(SoundSource s, float pitch)
        {
            if (pitch != 1f) s.Pitch = pitch;
        }

        private static float LengthOf(SoundSource s) => s.Clip is { } c ? (float)c.Length : 0f;
    }
}

/// <summary>Plays its source through the sound manager at its own position.</summary>
public class AudioInterface : Component
{
    public SoundSource? audio;

    public void Play()
    {
        if (audio.IsAlive()) NR.SoundManager.Instance.PlaySound2(audio, Transform.Position, 1f);
    }
}

/// <summary>Plays one of its sources through the sound manager at its own position.</summary>
public class AudiosInterface : Component
{
    public SoundSource?[]? audios;

    /// <summary>Plays source <paramref name="index"/>, clamped into the list; an empty list plays nothing.</summary>
    public void Play(int index)
    {
        if (audios is not { Length: > 0 } list) return;
        var s = list[Math.Clamp(index, 0, list.Length - 1)];
        if (s.IsAlive()) NR.SoundManager.Instance.PlaySound2(s, Transform.Position, 1f);
    }
}

namespace Wraper
{
    /// <summary>Plays its own source once, at a position the scripts give; the source's object then goes.</summary>
    public class AudioWaper : Component
    {
        public SoundSource? source;

        public void Play(Vector3 position, float picth)
        {
            if (source.IsAlive()) NR.SoundManager.Instance.PlaySound(source, position, picth);
        }
    }

    /// <summary>Plays one of its sources at a position and pitch the scripts give.</summary>
    public class AudiosWaper : Component
    {
        public SoundSource?[]? source;

        /// <summary>An index outside the list plays the first source; an empty list plays nothing.</summary>
        public void Play(int index, Vector3 position, float picth)
        {
            if (source is not { Length: > 0 } list) return;
            if (index < 0 || index >= list.Length) index = 0;
            var s = list[index];
            if (s.IsAlive()) NR.SoundManager.Instance.PlaySound2(s, position, picth);
        }
    }
}
