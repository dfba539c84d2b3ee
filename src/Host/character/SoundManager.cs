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
        /// <summary>The name of the objects made for clips played by <see cref="PlayAudio"/>.</summary>
        public const string TempAudioName = "TempAudio";

        /// <summary>Whether music plays at <see cref="MusicVolume"/> (true, default) or silent.</summary>
        public bool MusicOn = true;
        /// <summary>Whether effects play and the ambient loop is heard (default true).</summary>
        public bool SfxOn = true;
        /// <summary>Music volume, 0 to 1 (default 0.3).</summary>
        public float MusicVolume = 0.3f;
        /// <summary>Effect volume, 0 to 1 (default 1).</summary>
        public float SfxVolume = 1f;
        /// <summary>Ambient loop volume, 0 to 1 (default 0.3).</summary>
        public float AmbientVolume = 0.3f;

        /// <summary>The music source playing, or nil.</summary>
        [NonSerialized] public SoundSource? _backgroundMusic;
        /// <summary>The ambient source playing, or nil.</summary>
        [NonSerialized] public SoundSource? _ambientSound;

        /// <summary>The music source playing, or nil.</summary>
        public SoundSource? backgroundMusic => _backgroundMusic;

        /// <summary>Stops the music playing and loops a source as the music, at the music volume (silent while music is off); nil only stops.</summary>
        public virtual void PlayBackgroundMusic(SoundSource? Music)
        {
            if (_backgroundMusic.IsAlive()) _backgroundMusic!.Stop();
            _backgroundMusic = Music;
            if (!Music.IsAlive()) return;
            Music!.Volume = MusicOn ? MusicVolume : 0f;
            Music.Looping = true;
            Music.Play();
        }

        /// <summary>Stops the music.</summary>
        public virtual void StopBackgroundMusic()
        {
            if (_backgroundMusic.IsAlive()) _backgroundMusic!.Stop();
        }

        /// <summary>Stops the ambient loop and loops a source as the ambient sound (silent while effects are off); nil only stops.</summary>
        public virtual void PlayAmbientSound(SoundSource? ambient)
        {
            if (_ambientSound.IsAlive()) _ambientSound!.Stop();
            _ambientSound = ambient;
            if (!ambient.IsAlive()) return;
            ambient!.Volume = SfxOn ? AmbientVolume : 0f;
            ambient.Looping = true;
            ambient.Play();
        }

        /// <summary>Stops the ambient loop.</summary>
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

        /// <summary>Plays a source at a position with a pitch (1 keeps the source's own) and keeps its object; nil while effects are off.</summary>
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

        /// <summary>Switches music on or off (a silent music source keeps playing).</summary>
        public void OnMusic(bool value)
        {
            if (_backgroundMusic.IsAlive()) _backgroundMusic!.Volume = value ? MusicVolume : 0f;
            MusicOn = value;
        }

        /// <summary>Switches effects and the ambient loop on or off.</summary>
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
    /// <summary>The source played.</summary>
    public SoundSource? audio;

    /// <summary>Plays a copy of the source at this object's position.</summary>
    public void Play()
    {
        if (audio.IsAlive()) NR.SoundManager.Instance.PlaySound2(audio, Transform.Position, 1f);
    }
}

/// <summary>Plays one of its sources through the sound manager at its own position.</summary>
public class AudiosInterface : Component
{
    /// <summary>The sources, chosen by index.</summary>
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
        /// <summary>The source played; its object is destroyed after the clip.</summary>
        public SoundSource? source;

        /// <summary>Plays the source at a position with a pitch (1 keeps the source's own); its object goes after the clip's length.</summary>
        public void Play(Vector3 position, float picth)
        {
            if (source.IsAlive()) NR.SoundManager.Instance.PlaySound(source, position, picth);
        }
    }

    /// <summary>Plays one of its sources at a position and pitch the scripts give.</summary>
    public class AudiosWaper : Component
    {
        /// <summary>The sources, chosen by index.</summary>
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
