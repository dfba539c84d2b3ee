/*
 * Tests SoundSource through a RecordingAudio backend, which keeps the plays, changes and releases
 * it receives, so no sound device is involved. The tests set that backend on the rig's context
 * before playing, then step frames and look at the recorded events and their VoiceSettings.
 * LoggingAudioTests drives the LoggingAudio backend directly and compares the lines it logs. Both
 * classes get their sound from SoundTests.Clip, which writes a silent WAV in memory.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SoundTests
{
    /// <summary>A mono 16-bit WAV of silence: <paramref name="frames"/> frames at 8 kHz.</summary>
    public static AudioClip Clip(string name, int frames = 4000)
    {
        // One channel of 16 bits makes 2 bytes per frame. The sample area after the 44-byte header
        // is never written, and zeros are silence.
        var data = frames * 2;
        var b = new byte[44 + data];
        void S(int at, string s) { for (var i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void H(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), v);
        // The RIFF size leaves out its own first 8 bytes, hence 36 + data: for 4000 frames, 8036
        // in an array of 8044. The numbers after it give format 1 (PCM), one channel, 8000 frames
        // and 16000 bytes per second, 2 bytes per frame and 16 bits.
        S(0, "RIFF"); I(4, 36 + data); S(8, "WAVE"); S(12, "fmt "); I(16, 16); H(20, 1); H(22, 1);
        I(24, 8000); I(28, 16000); H(32, 2); H(34, 16); S(36, "data"); I(40, data);
        return AudioClip.FromEncoded(b, name);
    }

    /// <summary>
    /// 4000 frames at 8 kHz last 0.5 s, and pitch 2 halves that to 0.25 s, which is two frames of
    /// 0.125 s. The source must still be playing after the first and be finished after the second.
    /// </summary>
    [Fact]
    public void A_source_plays_its_clip_for_its_length_over_the_pitch()
    {
        using var e = new EngineRig(delta: 0.125f);
        var rec = new RecordingAudio();
        e.Context.Audio.Backend = rec;
        var s = e.Make("s").Add<SoundSource>();
        s.Clip = Clip("half", 4000); // 0.5 s
        s.Volume = 0.5f;
        s.Pitch = 2f;
        s.Play();
        var play = Assert.Single(rec.Plays);
        // The values are volume, pan, pitch and looping. Pan is 0 because the source keeps its
        // default spatial setting.
        Assert.Equal(new VoiceSettings(0.5f, 0f, 2f, false), play.Settings);
        e.Step();
        Assert.True(s.IsPlaying);
        e.Step();
        Assert.False(s.IsPlaying); // 0.25 s of game time at double speed
    }

    // listener at the origin facing +z; source at x; near 1, far 11
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]      // flat: same everywhere
    [InlineData(1f, 1f, 1f, 1f)]      // inside the near distance, fully right
    [InlineData(1f, 6f, 0.5f, 1f)]
    [InlineData(1f, -11f, 0f, -1f)]
    [InlineData(0.5f, -6f, 0.75f, -0.5f)]
    public void Placed_sources_fade_with_distance_and_pan_to_their_side(float spatial, float x, float gain, float pan)
    {
        using var e = new EngineRig();
        var rec = new RecordingAudio();
        e.Context.Audio.Backend = rec;
        // The listener keeps its default position and rotation, so the x of the source is both its
        // distance and its side.
        e.Make("ears").Add<SoundListener>();
        var go = e.Make("s");
        go.Transform.Position = new Vector3(x, 0, 0);
        var s = go.Add<SoundSource>();
        s.Clip = Clip("c");
        s.Spatial = spatial;
        // Between the two distances the gain falls in a straight line: at 6 it is (11 - 6) / 10 =
        // 0.5. Spatial then mixes that with the flat result, so at 0.5 the gain is halfway between
        // 1 and 0.5, which is 0.75, and the pan is half of -1.
        s.NearDistance = 1;
        s.FarDistance = 11;
        s.Play();
        var p = Assert.Single(rec.Plays).Settings;
        Assert.Equal(gain, p.Volume, 4);
        Assert.Equal(pan, p.Pan, 4);
    }

    /// <summary>
    /// Follows one looping voice through muting and destruction, with a one-shot voice beside it.
    /// </summary>
    [Fact]
    public void Moving_and_muting_a_playing_source_changes_its_voice_and_destroying_releases_it()
    {
        using var e = new EngineRig();
        var rec = new RecordingAudio();
        e.Context.Audio.Backend = rec;
        var go = e.Make("s");
        var s = go.Add<SoundSource>();
        s.Clip = Clip("loop");
        s.Looping = true;
        s.Play();
        s.Muted = true;
        e.Step(3);
        // Three frames pass but only one change is recorded, so a voice is told about its settings
        // only when they differ from the last ones sent.
        var change = Assert.Single(rec.Events, x => x.Kind == AudioEventKind.Change);
        Assert.Equal(0f, change.Settings.Volume);
        Assert.True(s.IsPlaying);
        // A one-shot gets a voice of its own and takes over the mute, so its 0.5 comes out as 0.
        s.PlayOnce(Clip("ping"), 0.5f);
        Assert.Equal(0f, rec.Plays.Last().Settings.Volume);
        Engine.Core.SceneObject.Destroy(go);
        // Destroying the object has to release both voices, the loop and the one-shot.
        Assert.Equal(2, rec.Events.Count(x => x.Kind == AudioEventKind.Release));
        // Playing a destroyed source does nothing: the count stays at the two earlier plays.
        s.Play();
        Assert.Equal(2, rec.Plays.Count());
    }

    /// <summary>
    /// Without a clip, Play and PlayOnce return without an exception and without any event reaching
    /// the backend.
    /// </summary>
    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        using var e = new EngineRig();
        var rec = new RecordingAudio();
        e.Context.Audio.Backend = rec;
        var s = e.Make("s").Add<SoundSource>();
        s.Play();
        s.PlayOnce(null);
        Assert.Empty(rec.Events);
        Assert.False(s.IsPlaying);
    }
}

public class LoggingAudioTests
{
    [Fact]
    public void Starts_stops_and_changes_of_loudness_are_logged_but_not_moves()
    {
        using var log = new Engine.Logging.CapturingSink();
        using var audio = new LoggingAudio();
        var v = audio.CreateVoice(SoundTests.Clip("tell-me"));
        v.Play(new VoiceSettings(0.5f, 0f, 1f, true));
        // Only the pan differs from the settings before, so no line is expected for this call.
        v.Apply(new VoiceSettings(0.5f, -0.3f, 1f, true)); // moved only
        v.Apply(new VoiceSettings(0.25f, -0.3f, 1.5f, true));
        // The pan changes here too, but looping ends, and that alone is enough for a line.
        v.Apply(new VoiceSettings(0.25f, 0.4f, 1.5f, false));
        v.Stop();
        // Disposing a voice that is already stopped adds no second stop line.
        v.Dispose();
        var again = audio.CreateVoice(SoundTests.Clip("tell-me"));
        again.Play(new VoiceSettings(1f, 0f, 1f, false));
        // Filtering by clip name keeps out any other Info lines the sink may have caught; the
        // order of the rest is part of the check.
        Assert.Equal(
            [
                "audio: play tell-me at volume 0.5, pitch 1, looping",
                "audio: change tell-me at volume 0.25, pitch 1.5, looping",
                "audio: change tell-me at volume 0.25, pitch 1.5",
                "audio: stop tell-me",
                "audio: play tell-me at volume 1, pitch 1",
            ],
            log.Texts(Engine.Logging.LogLevel.Info).Where(t => t.Contains("tell-me", StringComparison.Ordinal)));
    }
}
