/*
 * Builds a rig in code, gives two skeletons the same disturbed start with Dirty, poses one through
 * Plain and the other through OnePass with a single ClipPlayer, and compares them in SamePose. The
 * draw list half works alike: a Scene is changed, built into a reused list and a new one, and
 * SameList compares the two. Comparisons of two paths go by float bits, while those against
 * separately written geometry allow a small rounding error. Rigs and scenes are made afresh in
 * each test because clips, bones and attachments get edited.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>
/// The quick paths of the runtime against the plain ones on the same inputs, bit for bit: the
/// one-pass pose against setup pose plus apply, a reused draw list against a fresh one, and the
/// looping clip time against the remainder operator.
/// </summary>
public class SamePoseTests
{
    // Six bones in a small tree, setup values all off their defaults, one slot per bone and an
    // alternative attachment for slot 1.
    private static SkeletonData Rig()
    {
        // The one-bone chain brings the first bone, slot, page and default skin; the loop adds the
        // other five to them.
        var data = RigFixture.Chain(1);
        var page = data.Atlases[0].Pages[0];
        var skin = data.DefaultSkin!;
        var bones = new List<BoneData> { data.Bones[0] };
        for (var i = 1; i < 6; i++)
        {
            // Parents come out as 0, 0, 1, 1, 2 for bones 1 to 5, so each parent is already in the
            // list when its child is added.
            var b = data.AddBone("b" + i, bones[(i - 1) / 2]);
            b.X = 4 + i; b.Y = -i; b.Rotation = 7 * i; b.ScaleX = 1 + 0.1f * i; b.ScaleY = 1 - 0.05f * i;
            bones.Add(b);
            data.AddSlot("s" + i, b).AttachmentName = "a" + i;
            skin.Set(i, "a" + i, new QuadAttachment("a" + i, new AtlasRegion("r" + i, page, i * 8, 2, 8, 8)));
        }
        data.Bones[0].X = 3; data.Bones[0].Rotation = -12; data.Bones[0].ScaleY = 1.5f;
        skin.Set(1, "alt", new QuadAttachment("alt", new AtlasRegion("alt", page, 0, 20, 12, 6)));

        var walk = new SkeletonClip("walk", 1f);
        float[] beat = [0f, 0.25f, 0.5f, 0.75f, 1f];
        // Turn tracks hold one value per key, while Move and Scale below hold two. The spread
        // gives each track its own array of times, equal in value but not the same object. Bone 5
        // gets no key in this clip.
        for (var i = 0; i < 5; i++) walk.Bones.Add(new BoneTrack(i, BoneChannel.Turn, [.. beat], [0f, 20f + i, 0f, -20f - i, 0f]));
        walk.Bones.Add(new BoneTrack(0, BoneChannel.Move, [0f, 0.5f, 1f], [0f, 0f, 1.5f, 3f, 0f, 0f]));
        // Keys start at 0.2 and end at 0.8, so clip times before the first key and after the last
        // are met too.
        walk.Bones.Add(new BoneTrack(2, BoneChannel.Scale, [0.2f, 0.8f], [1f, 1f, 1.3f, 0.7f]));
        // A null name hides the slot, and times before 0.3 come before any slot key.
        walk.Slots.Add(new SlotTrack(1, [0.3f, 0.6f, 0.9f], ["alt", null, "a1"]));
        data.Clips["walk"] = walk;

        // The same channel keyed twice (the later track wins), a key on a time shared by nothing else.
        var wave = new SkeletonClip("wave", 2f);
        wave.Bones.Add(new BoneTrack(1, BoneChannel.Turn, [0f, 2f], [0f, 90f]));
        wave.Bones.Add(new BoneTrack(3, BoneChannel.Move, [0f, 1f, 2f], [0f, 0f, 4f, -2f, 0f, 0f]));
        wave.Bones.Add(new BoneTrack(1, BoneChannel.Turn, [0f, 1f, 2f], [-30f, 30f, -30f]));
        wave.Bones.Add(new BoneTrack(5, BoneChannel.Scale, [1f], [2f, 0.5f]));
        data.Clips["wave"] = wave;
        // A clip without tracks: it still takes up time, which the queue case needs, but sets
        // nothing.
        data.Clips["short"] = new SkeletonClip("short", 0.5f);
        return data;
    }

    /// <summary>
    /// Each name is matched literally in Player, and the looping ones carry their time in the text,
    /// so a new case has to be added in both places.
    /// </summary>
    public static TheoryData<string> Playing() =>
    [
        "walk looping at 0", "walk looping at 0.1", "walk looping at 0.25", "walk looping at 0.6",
        "walk looping at 1", "walk looping at 1.3", "walk looping at 7.77", "walk looping at 1000.01",
        "walk once past its end", "walk backwards", "wave over walk", "walk over wave with a gap",
        "short then walk queued", "nothing playing", "an empty clip",
    ];

    /// <summary>
    /// Builds a player and brings it to the moment the name describes. "nothing playing" matches no
    /// case on purpose and returns a player with no clip.
    /// </summary>
    private static ClipPlayer Player(SkeletonData data, string name)
    {
        var p = new ClipPlayer(data);
        switch (name)
        {
            case var n when n.StartsWith("walk looping at ", StringComparison.Ordinal):
                p.Play(0, "walk", loop: true);
                // The time is the text after the prefix, read with the invariant culture so that
                // "0.1" parses the same on machines that use a decimal comma.
                p.Update(float.Parse(n["walk looping at ".Length..], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "walk once past its end":
                p.Play(0, "walk", loop: false);
                p.Update(3f);
                break;
            case "walk backwards":
                p.Play(0, "walk", loop: true);
                // A negative time scale turns the 2.6 s step into a clip time below zero, which
                // the loop has to bring back into range.
                p.TimeScale = -1;
                p.Update(2.6f);
                break;
            case "wave over walk":
                p.Play(0, "walk", loop: true);
                p.Play(1, "wave", loop: true);
                p.Update(1.4f);
                break;
            case "walk over wave with a gap":
                p.Play(0, "wave", loop: true);
                // Track 1 stays empty, so both paths have to step over a hole between tracks 0 and
                // 2.
                p.Play(2, "walk", loop: true);
                p.Update(0.7f);
                break;
            case "short then walk queued":
                p.Play(0, "short", loop: false);
                p.Queue(0, "walk", loop: true);
                p.Update(0.4f);
                // The steps add up to 0.85 s, past the 0.5 s of "short", so the queued walk takes
                // over during this second update.
                p.Update(0.45f);
                break;
            case "an empty clip":
                p.Play(0, "short", loop: true);
                p.Update(0.2f);
                break;
        }
        return p;
    }

    // Bones off their setup values and slots showing other things, the same way on both skeletons.
    private static Skeleton Dirty(SkeletonData data)
    {
        var sk = new Skeleton(data);
        var random = new Random(5);
        foreach (var b in sk.Bones)
        {
            b.X = random.Next(-50, 50); b.Y = random.Next(-50, 50); b.Rotation = random.Next(0, 360);
            b.ScaleX = random.Next(1, 4); b.ScaleY = random.Next(1, 4);
        }
        // Plain resets bones but not slots, so what an unkeyed slot shows has to survive both
        // paths.
        sk.SetAttachment(1, "alt");
        sk.SetAttachment(2, null);
        return sk;
    }

    /// <summary>
    /// The reference path. The reset comes first so that values left from an earlier pose do not
    /// remain where no track writes.
    /// </summary>
    private static void Plain(ClipPlayer p, Skeleton sk)
    {
        sk.SetBonesToSetupPose();
        p.Apply(sk);
        sk.UpdateWorldTransform();
    }

    /// <summary>
    /// The path under test. There is no reset beforehand, as Pose itself has to bring unkeyed
    /// values back to the setup pose.
    /// </summary>
    private static void OnePass(ClipPlayer p, Skeleton sk)
    {
        p.Pose(sk);
        sk.UpdateWorldTransform();
    }

    [Theory]
    [MemberData(nameof(Playing))]
    public void One_pass_pose_equals_setup_pose_then_apply(string playing)
    {
        var data = Rig();
        var plain = Dirty(data);
        var quick = Dirty(data);
        // One player serves both skeletons: posing does not move its time, Update does, so both
        // see the same moment.
        var player = Player(data, playing);
        Plain(player, plain);
        OnePass(player, quick);
        SamePose(plain, quick, playing);
        // And again a frame later, on the plan made by the first pose.
        player.Update(0.37f);
        Plain(player, plain);
        OnePass(player, quick);
        SamePose(plain, quick, playing + ", a frame later");
    }

    [Fact]
    public void Characters_on_different_clips_and_times_share_data_without_mixing_poses()
    {
        var data = Rig();
        // Two players share the walk at different times and the third lays the wave over it, so
        // state kept per clip instead of per player would show up.
        var players = new[] { Player(data, "walk looping at 0.6"), Player(data, "wave over walk"), Player(data, "walk looping at 0.1") };
        var plain = players.Select(_ => Dirty(data)).ToArray();
        var quick = players.Select(_ => Dirty(data)).ToArray();
        for (var frame = 0; frame < 12; frame++)
        {
            for (var i = 0; i < players.Length; i++)
            {
                // Each character steps at its own rate, 0.09, 0.18 and 0.27 s, so they drift apart
                // from frame to frame.
                players[i].Update(0.09f * (i + 1));
                OnePass(players[i], quick[i]);
            }
            // Comparison waits until all the quick poses of the frame are made, so a later
            // character overwriting an earlier one's pose is noticed.
            for (var i = 0; i < players.Length; i++)
            {
                Plain(players[i], plain[i]);
                SamePose(plain[i], quick[i], $"character {i}, frame {frame}");
            }
        }
    }

    [Fact]
    public void Tracks_added_or_removed_after_a_pose_are_seen_by_the_next_one()
    {
        var data = Rig();
        var player = Player(data, "walk looping at 0.6");
        var plain = Dirty(data);
        var quick = Dirty(data);
        // This pose comes before the clip is edited, so anything prepared from its tracks is out
        // of date afterwards.
        OnePass(player, quick);
        var walk = data.Clips["walk"];
        walk.Bones.Add(new BoneTrack(5, BoneChannel.Turn, [0f, 1f], [0f, 100f]));
        Plain(player, plain);
        OnePass(player, quick);
        SamePose(plain, quick, "after a track was added");
        // Agreement alone would not do, as both paths could ignore the new track. Bone 5 had no
        // key in the walk, so leaving its setup turn proves the track was used.
        Assert.NotEqual(data.Bones[5].Rotation, quick.Bones[5].Rotation);
        // Removes the turn of bone 0, which then has to return to its setup value in the quick
        // path.
        walk.Bones.RemoveAt(0);
        Plain(player, plain);
        OnePass(player, quick);
        SamePose(plain, quick, "after a track was removed");
    }

    [Fact]
    public void Keys_for_a_bone_the_skeleton_lacks_fail_the_same_way()
    {
        var data = Rig();
        // Index 40 is well past the rig's six bones.
        data.Clips["walk"].Bones.Add(new BoneTrack(40, BoneChannel.Turn, [0f], [1f]));
        var player = Player(data, "walk looping at 0.1");
        // Each path gets its own new skeleton, so nothing written before the failure reaches the
        // other. The kind of exception is compared, not its message.
        var plain = Record.Exception(() => Plain(player, new Skeleton(data)));
        var quick = Record.Exception(() => OnePass(player, new Skeleton(data)));
        Assert.NotNull(plain);
        Assert.Equal(plain.GetType(), quick?.GetType());
    }

    [Fact]
    public void Every_bone_gets_the_same_turn_from_the_same_angle_wherever_it_sits()
    {
        // 21 bones: whole vector steps and a partial one at the end.
        var data = new SkeletonData("fan");
        // All bones are roots with default scale, so A is the cosine and C the sine of the one
        // angle, with no parent in between.
        for (var i = 0; i < 21; i++) data.AddBone("b" + i, null).Rotation = 33.3f;
        var sk = new Skeleton(data);
        var first = sk.Bones[0];
        foreach (var b in sk.Bones)
        {
            // Bit equality between bones is the point: a bone in a vector step and one in the
            // remainder have to use the same sine and cosine. The library's values below are
            // matched to six decimals.
            Assert.Equal(Bits(first.A), Bits(b.A));
            Assert.Equal(Bits(first.C), Bits(b.C));
        }
        var (sin, cos) = MathF.SinCos(33.3f * MathF.PI / 180f);
        Assert.Equal(cos, first.A, 6);
        Assert.Equal(sin, first.C, 6);
    }

    // 21 bones in a tree (each the child of bone i / 2), off their defaults. The walk turns bones 0-9
    // on one set of key times, bone 10 on another, 11-19 on the first again (a break in the run of
    // neighbours) and bone 20 not at all; it also moves bone 3 and scales bone 12.
    private static SkeletonData LongRig()
    {
        // The data has no skin and its slots name no attachment, as the tests on this rig are
        // about bones.
        var data = new SkeletonData("long");
        for (var i = 0; i < 21; i++)
        {
            var b = data.AddBone("b" + i, i == 0 ? null : data.Bones[i / 2]);
            b.X = 3 + i % 4; b.Y = 1 - i % 3; b.Rotation = 11 * i - 40; b.ScaleX = 1 + 0.03f * i; b.ScaleY = 1.2f - 0.02f * i;
            data.AddSlot("s" + i, b);
        }
        var walk = new SkeletonClip("walk", 1.25f);
        float[] beat = [0f, 0.3f, 0.6f, 0.9f, 1.25f];
        for (var i = 0; i < 20; i++)
        {
            if (i == 10) walk.Bones.Add(new BoneTrack(i, BoneChannel.Turn, [0f, 1f], [5f, -35f]));
            else walk.Bones.Add(new BoneTrack(i, BoneChannel.Turn, [.. beat], [2f, 7f * i, -3f, -2f * i, 2f]));
        }
        // The last key is at 0.5 in a clip of 1.25 s, so for much of the cycle the time lies past
        // the track's end.
        walk.Bones.Add(new BoneTrack(3, BoneChannel.Move, [0f, 0.5f], [0f, 0f, 2f, -1f]));
        walk.Bones.Add(new BoneTrack(12, BoneChannel.Scale, [0.1f, 1.1f], [1f, 1f, 0.5f, 1.5f]));
        data.Clips["walk"] = walk;
        // Turns over the walk's for a few neighbours, on the walk's key times.
        var lean = new SkeletonClip("lean", 1.25f);
        // Bones 4 to 13 cross bone 10, which the walk keys on other times, so the two clips split
        // into runs at different places.
        for (var i = 4; i < 14; i++) lean.Bones.Add(new BoneTrack(i, BoneChannel.Turn, [.. beat], [1f, 2f, 3f, 4f, 5f]));
        data.Clips["lean"] = lean;
        return data;
    }

    /// <summary>
    /// The times take in a key (0.3), the exact end (1.25), several loops (3.1) and a time before
    /// zero (-0.4). The flag adds the lean clip on a second track.
    /// </summary>
    public static TheoryData<float, bool> LongRigTimes() => new()
    {
        { 0f, false }, { 0.1f, false }, { 0.3f, false }, { 0.77f, false }, { 1.25f, false }, { 3.1f, false }, { -0.4f, false },
        { 0.45f, true }, { 1.9f, true },
    };

    [Theory]
    [MemberData(nameof(LongRigTimes))]
    public void Runs_of_neighbouring_turns_pose_as_the_plain_path_does(float time, bool lean)
    {
        var data = LongRig();
        var player = new ClipPlayer(data);
        player.Play(0, "walk", loop: true);
        if (lean) player.Play(1, "lean", loop: true);
        player.Update(time);
        var plain = Dirty(data);
        var quick = Dirty(data);
        Plain(player, plain);
        OnePass(player, quick);
        SamePose(plain, quick, $"at {time}");
        // The runs really turned the bones: off the setup pose, and the unkeyed bone left at it.
        Assert.NotEqual(Bits(data.Bones[15].Rotation), Bits(quick.Bones[15].Rotation));
        // Checked by bits: bone 20 has no turn key, so it must hold its setup turn exactly, with
        // nothing added or rounded.
        Assert.Equal(Bits(data.Bones[20].Rotation), Bits(quick.Bones[20].Rotation));
    }

    /// <summary>
    /// The argument seeds the random values and sets how many bones from the front are compared;
    /// all 21 are updated in each case.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(21)]
    public void World_transforms_match_the_plain_composition(int bones)
    {
        // The plain composition in double precision, parent by parent: the vector steps may only
        // differ from it by float rounding.
        var data = LongRig();
        var sk = Dirty(data);
        var random = new Random(bones);
        for (var i = 0; i < sk.Bones.Length; i++)
        {
            var b = sk.Bones[i];
            b.Rotation = (float)(random.NextDouble() * 720 - 360);
            // Scales run from -0.5 to 1.5, so mirrored and nearly flat bones occur too.
            b.ScaleX = (float)(random.NextDouble() * 2 - 0.5);
            b.ScaleY = (float)(random.NextDouble() * 2 - 0.5);
            b.X = random.Next(-20, 20);
            b.Y = random.Next(-20, 20);
        }
        sk.UpdateWorldTransform();
        var expected = new double[sk.Bones.Length][];
        for (var i = 0; i < Math.Min(bones, sk.Bones.Length); i++)
        {
            var b = sk.Bones[i];
            var (s, c) = Math.SinCos(b.Rotation * Math.PI / 180);
            // The local matrix is the turn times the scale: (la, lc) is the bone's x axis and (lb,
            // ld) its y axis. At 90 degrees with scales 2 and 3 these are (0, 2) and (-3, 0).
            double la = c * b.ScaleX, lb = -s * b.ScaleY, lc = s * b.ScaleX, ld = c * b.ScaleY;
            // A parent's row has to be filled before its child asks for it. That holds because
            // bone i hangs from bone i / 2, which is smaller for each i above 0.
            double[] m = b.Parent is null
                ? [la, lb, lc, ld, b.X, b.Y]
                : Compose(expected[b.Parent.Data.Index], la, lb, lc, ld, b.X, b.Y);
            expected[i] = m;
            float[] actual = [b.A, b.B, b.C, b.D, b.WorldX, b.WorldY];
            // The allowance grows with the value: 1e-4 near zero and about 0.02 at 200.
            for (var k = 0; k < 6; k++)
                Assert.True(Math.Abs(actual[k] - m[k]) <= 1e-4 * (1 + Math.Abs(m[k])), $"bone {i}, value {k}: {actual[k]}, expected {m[k]}");
        }

        // Parent times child for a 2x3 matrix kept as a, b, c, d, x, y: the child's axes and
        // position go through the parent's axes, and the position also gains the parent's.
        static double[] Compose(double[] p, double la, double lb, double lc, double ld, double x, double y) =>
        [
            p[0] * la + p[1] * lc, p[0] * lb + p[1] * ld, p[2] * la + p[3] * lc, p[2] * lb + p[3] * ld,
            p[0] * x + p[1] * y + p[4], p[2] * x + p[3] * y + p[5],
        ];
    }

    [Fact]
    public void Poses_follow_time_forwards_backwards_onto_keys_and_across_loops()
    {
        // The one-pass pose starts its key search where the last pose found its keys; every kind of
        // step must still land on the keys the plain search finds.
        var data = LongRig();
        var player = new ClipPlayer(data);
        player.Play(0, "walk", loop: true);
        // Not looping, so this track runs past its 1.25 s while the walk below it keeps wrapping.
        player.Play(1, "lean", loop: false);
        var plain = Dirty(data);
        var quick = Dirty(data);
        // Forty small steps reach 0.4, then the time moves back to 0.3 and on to 0.6, both of them
        // key times of the walk. A zero step, short and long steps back, jumps over many loops and
        // steps too small to change a key follow.
        List<float> steps = [.. Enumerable.Repeat(0.01f, 40), 0.3f - 0.4f, 0.3f, 0f, -0.05f, -0.05f, -0.31f, 0.6f, 7.3f, 1e-7f, -2f, 0.0001f, 100.25f, 0.9f];
        steps.AddRange(Enumerable.Repeat(1f / 30f, 60));
        var time = 0f;
        foreach (var step in steps)
        {
            player.Update(step);
            // Kept for the message alone, which says "about" because the player rounds its own
            // time separately.
            time += step;
            Plain(player, plain);
            OnePass(player, quick);
            SamePose(plain, quick, $"after a step of {step} (about {time})");
        }
    }

    public static TheoryData<string> SetupSources() =>
    [
        "bones made in order", "a bone added after the skeleton", "a bone changed after the skeleton",
        "a bone made on its own and listed",
    ];

    [Theory]
    [MemberData(nameof(SetupSources))]
    public void The_setup_pose_is_what_the_bone_data_says(string source)
    {
        // Twelve bones: their setup rows grow past the first eight while they are added.
        var data = new SkeletonData("setup");
        for (var i = 0; i < 12; i++)
        {
            var b = data.AddBone("b" + i, i == 0 ? null : data.Bones[i - 1]);
            // The five values differ from bone to bone, so reading a neighbour's row cannot pass
            // unnoticed.
            b.X = i; b.Y = -2 * i; b.Rotation = 5 * i; b.ScaleX = 1 + i / 8f; b.ScaleY = 2 - i / 16f;
        }
        if (source == "a bone made on its own and listed")
        {
            // Made by its constructor and put in the list directly, so AddBone has no part in it.
            // Index 12 has to match its place in the list.
            var own = new BoneData(12, "own", data.Bones[11]);
            own.X = 42; own.Rotation = -7; own.ScaleY = 3;
            data.Bones.Add(own);
        }
        var sk = new Skeleton(data);
        switch (source)
        {
            case "a bone added after the skeleton":
                // The rows grow again; the skeleton keeps its twelve bones and reads the moved values.
                for (var i = 0; i < 9; i++) data.AddBone("late" + i, null).X = 100 + i;
                break;
            case "a bone changed after the skeleton":
                // The skeleton exists by now, so its reset has to read the bone data afresh and
                // not a copy taken when it was made.
                data.Bones[9].Rotation = 123; data.Bones[9].ScaleX = -1;
                break;
        }
        foreach (var b in sk.Bones)
        {
            // No setup value in this test is 77, so a field the reset skips stands out.
            b.X = 77; b.Y = 77; b.Rotation = 77; b.ScaleX = 77; b.ScaleY = 77;
        }
        sk.SetBonesToSetupPose();
        foreach (var b in sk.Bones)
        {
            var d = b.Data;
            float[] want = [d.X, d.Y, d.Rotation, d.ScaleX, d.ScaleY];
            float[] got = [b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY];
            Assert.True(want.SequenceEqual(got), $"{source}: bone {d.Name} is ({string.Join(", ", got)}), expected ({string.Join(", ", want)})");
            // One bone at a time gives the same.
            b.X = 77; b.Rotation = 77;
            b.SetToSetupPose();
            Assert.Equal(d.X, b.X);
            Assert.Equal(d.Rotation, b.Rotation);
        }
        // States the number outright, as the loop compares with the same data the reset reads:
        // bone 9 was given 5 * 9 = 45, or 123 once changed.
        Assert.Equal(source == "a bone changed after the skeleton" ? 123f : 45f, sk.Bones[9].Rotation);
    }

    /// <summary>
    /// Holds exact multiples of 1.7 and their float neighbours, sizes where floats are coarse,
    /// negative times, negative zero and values that are not finite. The remainder keeps the sign
    /// of the time, so -0 has to stay -0.
    /// </summary>
    public static TheoryData<float> Times() =>
    [
        0f, 0.5f, 1.7f, 1.7000001f, 3.4f, 3.3999999f, 5.1f, 17f, 123.456f, 1e4f, 98765.4f, 3e7f, 1e12f,
        -0.5f, -1.7f, -3.4f, -250.25f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity,
    ];

    [Theory]
    [MemberData(nameof(Times))]
    public void Looping_clip_time_is_the_remainder_bit_for_bit(float time)
    {
        foreach (var duration in new[] { 1.7f, 1f, 0.1f, 2.5f, 1e-3f, 3000f })
        {
            var clip = new SkeletonClip("c", duration);
            Assert.Equal(Bits(time % duration), Bits(clip.ClipTime(time, loop: true)));
            // Multiples and their neighbours, where a quotient can come out one off.
            for (var k = 1; k < 400; k += 37)
            {
                var t = duration * k;
                foreach (var x in new[] { t, MathF.BitDecrement(t), MathF.BitIncrement(t), -t })
                    Assert.Equal(Bits(x % duration), Bits(clip.ClipTime(x, loop: true)));
            }
        }
        var random = new Random(3);
        foreach (var (duration, range) in new[] { (0.8333f, 2000.0), (0.001f, 2.7e5) })
        {
            // The second pair reaches quotients near 2^28, the largest taken without the operator.
            var some = new SkeletonClip("c", duration);
            for (var i = 0; i < 20000; i++)
            {
                var x = (float)(random.NextDouble() * range - 100);
                // Every third sample is moved to one float above a multiple of the duration, where
                // a rounded quotient is most easily off by one; plain random values would seldom
                // land there.
                if (i % 3 == 1) x = MathF.BitIncrement(duration * MathF.Round(x / duration));
                Assert.Equal(Bits(x % duration), Bits(some.ClipTime(x, loop: true)));
            }
        }
        // Without looping the time stops at the clip's end: 5 becomes 1.7.
        Assert.Equal(1.7f, new SkeletonClip("c", 1.7f).ClipTime(5f, loop: false));
    }

    /// <summary>
    /// Compares the five local and six world values of each bone, so a failure shows whether the
    /// pose or its composition differs. Slots are compared by reference, since two attachments may
    /// share a name.
    /// </summary>
    private static void SamePose(Skeleton expected, Skeleton actual, string what)
    {
        for (var i = 0; i < expected.Bones.Length; i++)
        {
            var e = expected.Bones[i];
            var a = actual.Bones[i];
            float[] ev = [e.X, e.Y, e.Rotation, e.ScaleX, e.ScaleY, e.A, e.B, e.C, e.D, e.WorldX, e.WorldY];
            float[] av = [a.X, a.Y, a.Rotation, a.ScaleX, a.ScaleY, a.A, a.B, a.C, a.D, a.WorldX, a.WorldY];
            Assert.True(ev.Select(Bits).SequenceEqual(av.Select(Bits)), $"{what}: bone {i} is ({string.Join(", ", av)}), expected ({string.Join(", ", ev)})");
        }
        for (var i = 0; i < expected.Slots.Length; i++)
            Assert.True(ReferenceEquals(expected.Slots[i].Attachment, actual.Slots[i].Attachment), $"{what}: slot {i} shows {actual.Slots[i].Attachment}, expected {expected.Slots[i].Attachment}");
    }

    /// <summary>
    /// Bits are stricter than ==, under which 0 and -0 are equal, and they let a NaN match the same
    /// NaN.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    // ---- draw lists ----

    /// <summary>Six quads on two pages, a mesh on slot 2 and a marker to swap in, posed and tinted.</summary>
    private sealed class Scene
    {
        public readonly SkeletonData Data = RigFixture.Chain(6, twoPages: true);
        public readonly Skeleton Skeleton;
        public readonly MeshAttachment Mesh;
        /// <summary>
        /// System.Numerics applies the left matrix first: a skeleton point at (100, 0) shrinks to
        /// (1, 0) and then moves to (3, -1, 0.5).
        /// </summary>
        public Matrix4x4 Place = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(2, -1, 0.5f);
        public Color Tint = new(1f, 0.9f, 0.8f, 0.7f);
        public Texture? Override;

        public Scene()
        {
            var skin = Data.DefaultSkin!;
            var region = ((QuadAttachment)skin.Get(2, "a2")!).Region!;
            // Uses the region of quad a2 and, like a quad, has four points and six indices, so the
            // vertex and index counts stay the same when it replaces that quad.
            Mesh = new MeshAttachment("cape", region, [0, 0, 10, 0, 10, 20, 0, 20], [0, 1, 1, 1, 1, 0, 0, 0], [0, 1, 2, 0, 2, 3]);
            skin.Set(2, "cape", Mesh);
            skin.Set(4, "hit", new MarkerAttachment("hit"));
            Skeleton = new Skeleton(Data);
            // The skeleton starts on the setup quads; the mesh has to be shown by name after its
            // entry is in the skin.
            Skeleton.SetAttachment(2, "cape");
            Turn(15);
        }

        public void Turn(float degrees)
        {
            // Turns add up along the chain: with 10 degrees per bone, bone n ends up 10 * (n + 1)
            // degrees further round.
            foreach (var b in Skeleton.Bones) b.Rotation += degrees;
            Skeleton.UpdateWorldTransform();
        }

        public void Build(SkeletonDrawList list) => list.Build(Skeleton, Place, Tint, Override);
    }

    public static TheoryData<string> Changes() =>
    [
        "nothing", "the pose", "a slot colour", "the tint", "a quad's colour", "a quad's placement",
        "a slot shows nothing", "a slot shows a marker", "a slot shows another quad", "a mesh point moves",
        "a mesh coordinate moves", "a page turns premultiplied off", "a page is destroyed",
        "an override texture", "the target map", "a new skin after a setup reset",
    ];

    /// <summary>
    /// Each case alters one input of Build, and several write straight into an object the list has
    /// already used, with no call that could announce it. The names must match those in Changes, as
    /// an unknown one would fall through and test nothing.
    /// </summary>
    private static void Change(Scene s, string change)
    {
        var sk = s.Skeleton;
        switch (change)
        {
            case "nothing": break;
            case "the pose": s.Turn(-40); break;
            case "a slot colour": sk.Slots[3].Color = new Color(0.2f, 0.4f, 0.6f, 0.8f); break;
            case "the tint": s.Tint = Color.gray; break;
            case "a quad's colour": ((QuadAttachment)sk.Slots[1].Attachment!).Color = Color.red; break;
            case "a quad's placement":
                var q = (QuadAttachment)sk.Slots[0].Attachment!;
                q.X = 5; q.Rotation = 30; q.UpdateOffsets();
                break;
            case "a slot shows nothing": sk.SetAttachment(3, null); break;
            case "a slot shows a marker": sk.SetAttachment(4, "hit"); break;
            // Slot 5 was on the second page and quad a0 is on the first, so the batches change
            // along with the vertices.
            case "a slot shows another quad": sk.Slots[5].Attachment = sk.Data.DefaultSkin!.Get(0, "a0"); break;
            // Points are x, y pairs, so index 4 is the x of the third point, going from 10 to 17.
            // The array itself stays the same object.
            case "a mesh point moves": s.Mesh.Points[4] += 7; break;
            case "a mesh coordinate moves": s.Mesh.RegionUVs[1] = 0.5f; break;
            case "a page turns premultiplied off": s.Data.Atlases[0].Pages[0].PremultipliedAlpha = false; break;
            case "a page is destroyed": s.Data.Atlases[0].Pages[1].Texture.Destroy(); break;
            case "an override texture": s.Override = RigFixture.Page(64, 64, 4, "other"); break;
            case "the target map": s.Place = Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(0, 0, -2); break;
            case "a new skin after a setup reset":
                var red = new Skin("red");
                // Region r5 lies on the other page than the default a0. The reset also takes slot
                // 2 from the mesh back to its setup quad, through the default skin.
                red.Set(0, "a0", new QuadAttachment("a0", sk.Data.Atlases[0].Regions["r5"]));
                sk.SetSkin(red);
                sk.SetSlotsToSetupPose();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_reused_draw_list_builds_what_a_fresh_one_builds(string change)
    {
        var s = new Scene();
        var reused = new SkeletonDrawList();
        s.Build(reused);
        s.Turn(10);
        s.Build(reused); // laid out once, refreshed once
        Change(s, change);
        s.Build(reused);
        // A new list has nothing kept from earlier builds, which makes it the reference.
        var fresh = new SkeletonDrawList();
        s.Build(fresh);
        SameList(fresh, reused, change);
        // A pose change after the change reaches the reused list too.
        s.Turn(25);
        s.Build(reused);
        fresh = new SkeletonDrawList();
        s.Build(fresh);
        SameList(fresh, reused, change + ", then a new pose");
    }

    [Fact]
    public void A_draw_list_follows_a_string_of_changes()
    {
        var s = new Scene();
        var reused = new SkeletonDrawList();
        // Changes pile up on one scene in the order of Changes, so each one meets whatever the
        // earlier ones left, such as a destroyed page or an override texture.
        foreach (var change in Changes())
        {
            Change(s, change);
            s.Turn(3);
            s.Build(reused);
            var fresh = new SkeletonDrawList();
            s.Build(fresh);
            SameList(fresh, reused, "after " + change);
        }
    }

    [Fact]
    public void Refreshed_corners_are_the_quads_corners_mapped_to_the_target()
    {
        // Against the plain geometry: each quad's corners in skeleton space, then the target map.
        var s = new Scene();
        var list = new SkeletonDrawList();
        s.Build(list);
        var corners = new Vector2[4];
        foreach (var degrees in new[] { 10f, -55f, 200f })
        {
            s.Turn(degrees);
            s.Build(list);
            var vertices = list.Vertices.Span;
            // Walks the vertices in draw order: a quad takes four and a mesh one per point. Other
            // attachments and empty slots take none, so a wrong count shifts all the checks after
            // it.
            var at = 0;
            foreach (var slot in s.Skeleton.DrawOrder)
            {
                switch (slot.Attachment)
                {
                    case QuadAttachment q:
                        q.ComputeWorldCorners(slot.Bone, corners);
                        for (var k = 0; k < 4; k++)
                        {
                            // Corners are flat in skeleton space, so z is 0 until the target map
                            // is applied.
                            var want = Vector3.Transform(new Vector3(corners[k], 0), s.Place);
                            var got = vertices[at + k].Position;
                            Assert.True(Vector3.Distance(want, got) <= 1e-5f, $"turned {degrees}, slot {slot}, corner {k}: {got}, expected {want}");
                        }
                        at += 4;
                        break;
                    case MeshAttachment m:
                        at += m.PointCount;
                        break;
                }
            }
            // The walk has to end exactly at the last vertex: five quads and a four-point mesh
            // make 24.
            Assert.Equal(vertices.Length, at);
        }
    }

    private static void SameList(SkeletonDrawList expected, SkeletonDrawList actual, string what)
    {
        var ev = expected.Vertices.Span;
        var av = actual.Vertices.Span;
        // Lengths come first, so that the loop cannot run past the shorter list and a missing slot
        // is reported as such.
        Assert.True(ev.Length == av.Length, $"{what}: {av.Length} vertices, expected {ev.Length}");
        for (var i = 0; i < ev.Length; i++)
        {
            float[] e = [ev[i].Position.X, ev[i].Position.Y, ev[i].Position.Z, ev[i].Uv.X, ev[i].Uv.Y, ev[i].Color.r, ev[i].Color.g, ev[i].Color.b, ev[i].Color.a];
            float[] a = [av[i].Position.X, av[i].Position.Y, av[i].Position.Z, av[i].Uv.X, av[i].Uv.Y, av[i].Color.r, av[i].Color.g, av[i].Color.b, av[i].Color.a];
            Assert.True(e.Select(Bits).SequenceEqual(a.Select(Bits)), $"{what}: vertex {i} is ({string.Join(", ", a)}), expected ({string.Join(", ", e)})");
        }
        Assert.Equal(expected.Indices.ToArray(), actual.Indices.ToArray());
        Assert.Equal(expected.Batches, actual.Batches);
    }
}
