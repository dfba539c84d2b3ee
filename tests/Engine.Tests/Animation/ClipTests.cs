/*
 * Checks how SkeletonClip.Apply samples keys into a Skeleton and how ClipPlayer plays, queues and
 * layers clips on tracks. WithClips builds fresh data for each case: bone 1 has a changed setup
 * pose, "wave" is a two-second clip with keys, and "short" is an empty one-second clip used for
 * timing. The sampling tests apply a clip at a given time, the player tests advance with Update,
 * and the last test checks that track constructors refuse bad keys.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class ClipTests
{
    private static SkeletonData WithClips()
    {
        var data = RigFixture.Chain(2);
        data.Bones[1].Rotation = 10;
        data.Bones[1].ScaleX = 2;
        var wave = new SkeletonClip("wave", 2f);
        // Turn is linear between keys and adds to the setup 10: at 0.5 it is 45, giving 55, and at
        // 1.5 it is halfway from 90 to 30, giving 70.
        wave.Bones.Add(new BoneTrack(1, BoneChannel.Turn, [0f, 1f, 2f], [0f, 90f, 30f]));
        // Move takes two values per key, x then y, so two times need four numbers.
        wave.Bones.Add(new BoneTrack(1, BoneChannel.Move, [0f, 2f], [0f, 0f, 4f, -2f]));
        // These keys start at 0.5 and end at 1.5, inside the clip, so times 0 and 2 test holding
        // the end values.
        wave.Bones.Add(new BoneTrack(1, BoneChannel.Scale, [0.5f, 1.5f], [1f, 1f, 3f, 1f]));
        wave.Slots.Add(new SlotTrack(0, [0.5f, 1.5f], ["a0", null]));
        data.Clips["wave"] = wave;
        data.Clips["short"] = new SkeletonClip("short", 1f);
        return data;
    }

    // time, looping -> turn (added to the setup 10), x offset (setup 10), scale x (setup 2 times the key)
    [Theory]
    [InlineData(0f, false, 10f, 10f, 2f)]
    [InlineData(0.5f, false, 55f, 11f, 2f)]
    [InlineData(1f, false, 100f, 12f, 4f)]
    [InlineData(1.5f, false, 70f, 13f, 6f)]
    [InlineData(2f, false, 40f, 14f, 6f)]
    [InlineData(5f, false, 40f, 14f, 6f)]
    [InlineData(2.5f, true, 55f, 11f, 2f)]
    [InlineData(5f, true, 100f, 12f, 4f)]
    public void Bone_keys_sample_at_keys_between_and_hold_past_the_ends(float time, bool loop, float turn, float x, float scaleX)
    {
        var data = WithClips();
        var sk = new Skeleton(data);
        data.Clips["wave"].Apply(sk, time, loop);
        var b = sk.Bones[1];
        Assert.Equal(turn, b.Rotation, 3);
        Assert.Equal(x, b.X, 3);
        Assert.Equal(scaleX, b.ScaleX, 3);
    }

    [Theory]
    [InlineData(0.25f, "a0")] // before the first key the slot keeps its setup attachment
    [InlineData(0.5f, "a0")]
    [InlineData(1.49f, "a0")]
    [InlineData(1.5f, null)]
    [InlineData(1.9f, null)]
    public void Slot_keys_switch_attachments_from_their_times_on(float time, string? shown)
    {
        var data = WithClips();
        var sk = new Skeleton(data);
        data.Clips["wave"].Apply(sk, time, false);
        Assert.Equal(shown, sk.Slots[0].Attachment?.Name);
    }

    [Fact]
    public void Queued_clip_starts_where_the_one_shot_ends_carrying_the_overflow()
    {
        var player = new ClipPlayer(WithClips());
        var completed = new List<string>();
        player.Completed += (_, e) => completed.Add(e.Clip.Name);
        player.Play(0, "short", loop: false);
        var next = player.Queue(0, "wave", loop: true);
        player.Update(0.75f);
        Assert.Equal("short", player.Current(0)!.Clip.Name);
        // 0.75 + 0.5 = 1.25 passes the one-second end by 0.25, and the queued clip must start
        // there rather than at 0.
        player.Update(0.5f);
        Assert.Same(next, player.Current(0));
        Assert.Equal(0.25f, next!.Time, 4);
        Assert.Equal(["short"], completed);
        player.Update(2f); // one loop of "wave" passes
        Assert.Equal(["short", "wave"], completed);
        // An unknown name gives null and must leave the playing entry in place.
        Assert.Null(player.Play(0, "nope", true));
        Assert.Same(next, player.Current(0));
    }

    [Fact]
    public void A_looping_clip_hands_over_to_its_queue_at_the_end_of_a_cycle()
    {
        var player = new ClipPlayer(WithClips());
        player.Play(0, "wave", loop: true);
        player.Queue(0, "short", loop: false);
        player.Update(1.5f);
        Assert.Equal("wave", player.Current(0)!.Clip.Name);
        // 1.5 + 1 = 2.5 passes the two-second cycle end by 0.5, which becomes the time of "short".
        player.Update(1f);
        Assert.Equal("short", player.Current(0)!.Clip.Name);
        Assert.Equal(0.5f, player.Current(0)!.Time, 4);
    }

    [Fact]
    public void A_higher_track_overrides_the_channels_it_keys()
    {
        var data = WithClips();
        var lift = new SkeletonClip("lift", 1f);
        // A single key holds at any time, so the turn is 10 - 10 = 0; with no Move track, x stays
        // with "wave".
        lift.Bones.Add(new BoneTrack(1, BoneChannel.Turn, [0f], [-10f]));
        data.Clips["lift"] = lift;
        var player = new ClipPlayer(data);
        player.Play(0, "wave", true);
        player.Play(1, "lift", true);
        player.Update(1f);
        var sk = new Skeleton(data);
        player.Apply(sk);
        Assert.Equal(0f, sk.Bones[1].Rotation, 3);   // lift wins the turn
        Assert.Equal(12f, sk.Bones[1].X, 3);         // wave still moves it
    }

    [Fact]
    public void Bad_keys_are_refused()
    {
        // Refused in turn: three values where two Move keys need four, times that run backwards,
        // and a track with no keys.
        Assert.Throws<ArgumentException>(() => new BoneTrack(0, BoneChannel.Move, [0f, 1f], [0f, 1f, 2f]));
        Assert.Throws<ArgumentException>(() => new BoneTrack(0, BoneChannel.Turn, [1f, 0f], [0f, 1f]));
        Assert.Throws<ArgumentException>(() => new SlotTrack(0, [], []));
    }
}
