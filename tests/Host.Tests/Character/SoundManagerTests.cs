/*
 * Checks the sound manager, and the small player components that sit on top of it, against a
 * recording audio backend instead of a real device. Each test sets the manager's switches it
 * depends on, makes sources holding silent clips, calls a play method and reads the recorded
 * plays. Time moves only when the rig steps, so object lifetimes are measured in frames of 0.125
 * s. Clips carry names, and those names are how a recorded play is traced back to its source.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Host.Tests.Platform;
using NR;

namespace Host.Tests.Character;

/// <summary>The sound manager is a process-wide singleton: these run with the other process-wide tests.</summary>
[Collection(PlatformCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so step counts add up without rounding: four steps
    /// are exactly 0.5 s.
    /// </summary>
    private readonly EngineRig _rig = new(delta: 0.125f);
    private readonly RecordingAudio _audio = new();

    public SoundManagerTests() => _rig.Context.Audio.Backend = _audio;

    public void Dispose() => _rig.Dispose();

    /// <summary>A mono 16-bit WAV of silence at 8 kHz, <paramref name="seconds"/> long.</summary>
    public static AudioClip Clip(string name, float seconds = 0.5f)
    {
        // One frame is one 2-byte sample: 0.5 s gives 4000 frames, 8000 data bytes and, with the
        // 44-byte header, 8044 in all. The samples stay zero, which is silence in 16-bit PCM.
        var frames = (int)(8000 * seconds);
        var data = frames * 2;
        var b = new byte[44 + data];
        void S(int at, string s) { for (var i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void H(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), v);
        // The RIFF size leaves out its own first 8 bytes, hence 36 + data. Format 1 is PCM,
        // followed by one channel.
        S(0, "RIFF"); I(4, 36 + data); S(8, "WAVE"); S(12, "fmt "); I(16, 16); H(20, 1); H(22, 1);
        // The byte rate is 8000 samples x 2 bytes = 16000, with 2 bytes per frame and 16 bits per
        // sample. These must agree with the frame arithmetic above if the clip is to have the
        // requested length.
        I(24, 8000); I(28, 16000); H(32, 2); H(34, 16); S(36, "data"); I(40, data);
        return AudioClip.FromEncoded(b, name);
    }

    /// <summary>
    /// A null clip is replaced by a 0.5 s clip named after the object, so a source without a clip
    /// has to be made by clearing Clip afterwards.
    /// </summary>
    private SoundSource Source(string name, AudioClip? clip = null)
    {
        var go = _rig.Make(name);
        return go.Attach(new SoundSource { Clip = clip ?? Clip(name) });
    }

    /// <summary>
    /// The last column is read only when effects are on, because the muted cases return early.
    /// PlaySound is the odd one out: it uses up the input's object, at once when muted and after
    /// the clip otherwise.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float> EffectCases => new()
    {
        // operation, effects on, returns a source, the input's object is gone at once, the input's object survives the clip
        { "PlaySound2", true, true, false, 1f },
        { "PlaySound2", false, false, false, 1f },
        { "PlaySound", true, true, false, 0f },
        { "PlaySound", false, false, true, 0f },
        { "PlaySoundNotDestory", true, true, false, 1f },
        { "PlaySoundNotDestory", false, false, false, 1f },
        { "PlayAudio", true, true, false, 1f },
        { "PlayAudio", false, false, false, 1f },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Effects_play_at_the_effect_volume_and_only_when_switched_on(string op, bool sfxOn, bool returns, bool goneAtOnce, float survives)
    {
        var m = SoundManager.Instance;
        // The manager outlives a single test, so the switch and the volume are set here rather
        // than assumed.
        m.SfxOn = sfxOn;
        m.SfxVolume = 0.75f;
        var input = Source("boom", Clip("boom", 0.5f));
        var at = new Vector3(4, 5, 6);
        var result = op switch
        {
            "PlaySound2" => m.PlaySound2(input, at, 2f),
            "PlaySound" => m.PlaySound(input, at, 2f),
            "PlaySoundNotDestory" => m.PlaySoundNotDestory(input, at, 2f),
            _ => m.PlayAudio(input.Clip, at, 2f),
        };
        Assert.Equal(returns, result is not null);
        // Checked before any step, so this sees only what the call itself destroyed.
        Assert.Equal(goneAtOnce, input.Owner.IsDestroyed);
        if (!sfxOn)
        {
            Assert.Empty(_audio.Plays);
            return;
        }
        var play = Assert.Single(_audio.Plays);
        Assert.Equal(("boom", 0.75f, 1f), (play.Clip, play.Settings.Volume, play.Settings.Pitch));
        Assert.Equal(at, result!.Transform.Position);
        _rig.Step(); // the pitch is set after playing starts
        Assert.Equal(2f, result.Pitch);
        Assert.Contains(_audio.Events, e => e.Kind == AudioEventKind.Change && e.Settings.Pitch == 2f);
        if (op == "PlayAudio") Assert.Equal("TempAudio", result.Owner.Name);
        // With the earlier step this makes five, or 0.625 s.
        _rig.Step(4); // past the clip's 0.5 s
        var player = result.Owner;
        Assert.Equal(op == "PlaySoundNotDestory", player.IsAlive());
        Assert.Equal(survives == 1f, input.Owner.IsAlive());
    }

    [Fact]
    public void An_effect_object_lives_for_the_clip_length_whatever_the_pitch()
    {
        var m = SoundManager.Instance;
        // At pitch 0.5 the 0.5 s clip would need a full second to play out. The object must still
        // go after 0.5 s, so the lifetime is not divided by the pitch.
        var copy = m.PlaySound2(Source("half", Clip("half", 0.5f)), Vector3.Zero, 0.5f)!;
        _rig.Step(3);   // 0.375 s
        Assert.True(copy.Owner.IsAlive());
        Assert.True(copy.IsPlaying);
        _rig.Step(2);   // 0.625 s: gone, though at half speed it had played only half
        Assert.False(copy.Owner.IsAlive());
        var noClip = Source("noclip");
        noClip.Clip = null;
        var played = m.PlaySound(noClip, Vector3.Zero, 1f);
        Assert.NotNull(played);
        _rig.Step(); // a source without a clip counts as length 0
        Assert.False(noClip.Owner.IsAlive());
    }

    [Fact]
    public void Music_and_ambient_follow_their_switches_and_keep_playing_when_muted()
    {
        var m = SoundManager.Instance;
        m.MusicOn = true;
        m.SfxOn = true;
        var music = Source("song");
        var ambient = Source("wind");
        m.PlayBackgroundMusic(music);
        m.PlayAmbientSound(ambient);
        Assert.Same(music, m.backgroundMusic);
        // Nothing in this test sets the 0.3, so the expectation rests on a volume the code under
        // test already holds.
        Assert.Equal(new[] { ("song", 0.3f, true), ("wind", 0.3f, true) }, _audio.Plays.Select(p => (p.Clip, p.Settings.Volume, p.Settings.Looping)));
        m.OnMusic(false);
        _rig.Step();
        // The -1 makes the assertion fail with a readable value if the voice is missing or of
        // another type, instead of throwing on a cast.
        Assert.Equal(0f, music.Voice is NullAudio.NullVoice v ? v.Settings.Volume : -1f);
        Assert.True(music.IsPlaying);
        m.OnMusic(true);
        _rig.Step();
        Assert.Equal(2, _audio.Plays.Count()); // not restarted
        // The effects switch silences the ambient source and leaves the music at 0.3.
        m.OnSound(false);
        _rig.Step();
        Assert.Equal(0f, ((NullAudio.NullVoice)ambient.Voice!).Settings.Volume);
        Assert.Equal(0.3f, ((NullAudio.NullVoice)music.Voice!).Settings.Volume);
        m.StopBackgroundMusic();
        Assert.False(music.IsPlaying);
        // Stopping keeps the reference, so the same music is still known to the manager.
        Assert.Same(music, m.backgroundMusic);
        var next = Source("next");
        // Music started while switched off is still played, at volume 0, which is what lets a
        // later switch-on raise it without a restart.
        m.MusicOn = false;
        m.PlayBackgroundMusic(next);
        Assert.Equal(0f, _audio.Plays.Last().Settings.Volume);
    }

    [Fact]
    public void Player_components_pick_their_sources_and_play_at_the_right_place()
    {
        var m = SoundManager.Instance;
        m.SfxOn = true;
        var a = Source("a"); var b = Source("b"); var c = Source("c");
        var owner = _rig.Make("speaker");
        owner.Transform.Position = new Vector3(1, 2, 3);
        var many = owner.Attach(new AudiosInterface { audios = [a, b, c] });
        // The two components treat a bad index differently. With three sources, AudiosInterface
        // clamps, so 7 gives "c" and -2 gives "a"; AudiosWaper falls back to the first, so 7 gives
        // "a" and 1 gives "b".
        many.Play(7);
        many.Play(-2);
        var wrappers = owner.Attach(new Wraper.AudiosWaper { source = [a, b, c] });
        wrappers.Play(7, new Vector3(9, 9, 9), 1f);
        wrappers.Play(1, new Vector3(9, 9, 9), 1f);
        Assert.Equal(["c", "a", "a", "b"], _audio.Plays.Select(p => p.Clip));
        owner.Attach(new AudioInterface { audio = b }).Play();
        Assert.Equal("b", _audio.Plays.Last().Clip);

        _audio.Clear();
        // Empty arrays and an array that was never assigned must both be accepted and play
        // nothing.
        owner.Attach(new AudiosInterface { audios = [] }).Play(0);
        owner.Attach(new Wraper.AudiosWaper { source = [] }).Play(0, Vector3.Zero, 1f);
        owner.Attach(new AudiosInterface()).Play(0);
        Assert.Empty(_audio.Plays);

        var once = owner.Attach(new Wraper.AudioWaper { source = Source("once", Clip("once", 0.25f)) });
        once.Play(new Vector3(5, 0, 0), 1f);
        Assert.Single(_audio.Plays);
        // Three steps are 0.375 s, past the 0.25 s clip. The second call must then neither throw
        // nor add a play.
        _rig.Step(3);
        once.Play(new Vector3(5, 0, 0), 1f);
        Assert.Single(_audio.Plays);
    }
}
