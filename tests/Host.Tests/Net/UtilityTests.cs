/*
 * Pins down the exact results of the small helpers in Core.Util, with emphasis on the edges: zero,
 * negative and extreme bounds, empty and null text, equal points and unknown kinds. RandomTests
 * compares the generator with known JDK sequences and covers the bounds the JDK refuses.
 * UtilsTests and SmallHelperTests check ids, dates, geometry, text, memory tallies and the two-key
 * dictionary. The id counter and the memory tallies live as long as the process, so their tests
 * compare differences or lower limits instead of absolute values.
 */
using System.Globalization;
using System.Numerics;
using Core.Util;
using Engine.Logging;
using Random = Core.Util.Random;

namespace Host.Tests.Net;

public class RandomTests
{
    [Fact]
    public void Unseeded_generator_starts_at_zero()
    {
        // Not the same as seed 0, whose first value is -1155484576 in the table below.
        Assert.Equal(0, new Random().nextInt());
    }

    // Known answers of the JDK's generator, which uses the same constants and steps:
    // nextInt(), nextInt(8), nextInt(1000), nextInt(int.MaxValue), nextLong(), nextBoolean(),
    // nextFloat() and nextDouble() as raw bits, in that order.
    public static TheoryData<long, int, int, int, int, long, bool, int, long> Vectors => new()
    {
        { 0, -1155484576, 6, 29, 1302116447, -6688467811848818630L, true, 1039114536, 4603557428926125371L },
        { 42, -1170105035, 0, 248, 102948884, 5694868678511409995L, false, 1060449413, 4604169951567874148L },
        { -7, 1155869324, 7, 590, 2031187707, -8826958116857042465L, true, 1050776070, 4590842973996850624L },
        { 123456789, -1442945365, 6, 483, 547328344, 7203573180470058788L, true, 1054464466, 4604927391778910705L },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Sequences_match_the_reference_generator(long seed, int i, int i8, int i1000, int iMax, long l, bool b, int f, long d)
    {
        // One generator runs through the whole row, and each call moves it on, so the calls must
        // keep the order of the table columns.
        var r = new Random(seed);
        Assert.Equal(i, r.nextInt());
        Assert.Equal(i8, r.nextInt(8));
        Assert.Equal(i1000, r.nextInt(1000));
        Assert.Equal(iMax, r.nextInt(int.MaxValue));
        Assert.Equal(l, r.nextLong());
        Assert.Equal(b, r.nextBoolean());
        // Comparing raw bits demands the exact value, with no rounding tolerance.
        Assert.Equal(f, BitConverter.SingleToInt32Bits(r.nextFloat()));
        Assert.Equal(d, BitConverter.DoubleToInt64Bits(r.nextDouble()));
    }

    [Fact]
    public void SetSeed_restarts_the_sequence()
    {
        var r = new Random(5);
        r.nextInt();
        r.setSeed(0);
        // The first value for seed 0 in the table, so nothing of seed 5 or the value already drawn
        // is left.
        Assert.Equal(-1155484576, r.nextInt());
    }

    [Fact]
    public void Bounded_values_stay_in_range()
    {
        var r = new Random(7);
        for (int k = 0; k < 10_000; k++)
        {
            // 8 is a power of two and 3 is not; the generator treats the two kinds of bound
            // differently. InRange includes both ends.
            Assert.InRange(r.nextInt(8), 0, 7);
            Assert.InRange(r.nextInt(3), 0, 2);
            float f = r.nextFloat();
            Assert.True(f >= 0f && f < 1f);
            double d = r.nextDouble();
            Assert.True(d >= 0d && d < 1d);
        }
    }

    /// <summary>
    /// The JDK refuses a bound of 0 with an exception, whereas here it gives 0. For 1 there is no
    /// other possible value.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Bounds_zero_and_one_give_zero(int n)
    {
        var r = new Random(11);
        for (int k = 0; k < 100; k++) Assert.Equal(0, r.nextInt(n));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(-1000)]
    [InlineData(-(1 << 29))]
    public void Small_negative_bounds_give_values_below_their_size(int n)
    {
        var r = new Random(3);
        // In C# the remainder takes the sign of the left operand, so a non-negative draw % -5 lies
        // in 0 to 4, which is -n - 1 at the top.
        for (int k = 0; k < 1000; k++) Assert.InRange(r.nextInt(n), 0, -n - 1);
    }

    [Fact]
    public void The_smallest_bound_takes_the_power_of_two_path()
    {
        var r = new Random(3);
        // int.MinValue has a single bit set, so it passes the usual power-of-two test. Its
        // negation overflows back to itself, so the -n - 1 limit of the previous test can't be
        // used.
        for (int k = 0; k < 100; k++) Assert.InRange(r.nextInt(int.MinValue), int.MinValue, 0);
    }

    /// <summary>
    /// The JDK's method draws again while bits - bits % n + (n - 1) is negative. For n = -(1
    /// &lt;&lt; 30) the first part is 0 or 1 &lt;&lt; 30, so the sum is at most -1 and no draw
    /// could be accepted. For -(1 &lt;&lt; 29) it reaches 3 * (1 &lt;&lt; 29), so that bound still
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(-(1 << 30))]
    [InlineData(-(1 << 30) - 1)]
    [InlineData(int.MinValue + 1)]
    public void Bounds_that_could_never_end_log_and_give_zero(int n)
    {
        using var log = new CapturingSink();
        Assert.Equal(0, new Random(1).nextInt(n));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("[Random nextInt]") && t.Contains(n.ToString(CultureInfo.InvariantCulture)));
    }
}

public class UtilsTests
{
    [Fact]
    public void GenID_counts_up_by_one_from_a_million()
    {
        // Other tests may have drawn ids already, so the first value has only a lower limit. The
        // second check needs the two calls to be undisturbed; xUnit runs the tests of one class
        // one after another.
        int a = Utils.GenID();
        int b = Utils.GenID();
        Assert.True(a >= 1000000);
        Assert.Equal(a + 1, b);
    }

    [Fact]
    public void GenID_gives_distinct_ids_across_threads()
    {
        var ids = new int[8][];
        // A counter raised without synchronisation could hand the same id to two threads, which
        // would show up as a duplicate among these 8000.
        Parallel.For(0, 8, t => ids[t] = Enumerable.Range(0, 1000).Select(_ => Utils.GenID()).ToArray());
        var all = ids.SelectMany(x => x).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
    }

    [Fact]
    public void Dates_count_from_1970_with_no_zone()
    {
        Assert.Equal(DateTimeKind.Unspecified, Utils.startTime.Kind);
        // 97445 seconds are 86400 for one day plus 11045, which is 3 hours, 4 minutes and 5
        // seconds.
        Assert.Equal(new DateTime(1970, 1, 2, 3, 4, 5), Utils.GetDateObject(97445));
        Assert.Equal(new DateTime(1970, 1, 2, 3, 4, 5).ToString("g", CultureInfo.CurrentCulture), Utils.GetDateStringBySecond(97445));
    }

    [Fact]
    public void Time_in_seconds_counts_local_wall_clock_time()
    {
        // Local time, so the value differs from Unix time by the zone offset. Reading the clock
        // before and after allows for a second passing during the call.
        long before = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        long now = Utils.GetTimeSeconds();
        long after = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.InRange(now, before, after);
    }

    [Theory]
    [InlineData(0, 5, 0, 3, 9, 4, 1, 5)]
    [InlineData(0, 0, 0, 3, 0, 4, 2, 2.5)]
    [InlineData(1, 1, 1, 1, 7, 1, 1, 0)]
    [InlineData(0, 5, 0, 3, 9, 4, 0, -1)]
    [InlineData(0, 5, 0, 3, 9, 4, -1, -1)]
    public void Actor_speed_ignores_height(float x1, float y1, float z1, float x2, float y2, float z2, float dt, float speed)
    {
        // From (0, 5, 0) to (3, 9, 4) the flat distance is 5, from 3 and 4, and the climb of 4 is
        // left out. A time of zero or less gives -1 instead of a division.
        Assert.Equal(speed, Utils.CalculateActorSpeed(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2), dt), 5);
    }

    [Theory]
    [InlineData(0, 10, 2, 8)]    // 2 short of the end
    [InlineData(0, 10, 0, 10)]   // the end itself
    [InlineData(0, 10, 15, 0)]   // more than the whole distance: clamped to the start
    [InlineData(0, 10, -5, 10)]  // a negative reduction: clamped to the end
    [InlineData(4, 4, 0, 4)]     // equal points: the end point, not NaN
    [InlineData(4, 4, 3, 4)]
    public void Lerp_stops_short_of_the_end(float from, float to, float reduce, float expected)
    {
        // The end point is pulled back along the line by reduce: 0 to 10 with 2 is the fraction 8
        // / 10. Equal points have distance 0, so that division must be avoided.
        var p = Utils.GetLerp(new Vector3(from, 1, 0), new Vector3(to, 1, 0), reduce);
        Assert.Equal(new Vector3(expected, 1, 0), p);
    }

    [Fact]
    public void MD5_is_upper_case_hex()
    {
        // Each byte takes two digits, so the second byte of this digest appears as 01 and keeps
        // its zero.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utils.MD5("abc"));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", Utils.MD5(""));
    }

    [Theory]
    [InlineData("levels/forest/Main.map", "Main")]
    [InlineData("Main.map", "Main")]
    [InlineData("a/b/c.tar.gz", "c.tar")]
    [InlineData("a/b", "b")]
    [InlineData("Main", "Main")]
    [InlineData("dir.v1/file", "file")]
    [InlineData("dir/", "")]
    [InlineData("dir/.hidden", "")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void File_name_is_the_last_segment_without_its_extension(string? path, string? expected)
    {
        // The extension starts at the last dot after the last slash, so the dot in "dir.v1/file"
        // doesn't count and ".hidden" leaves an empty name. A path ending in a slash gives an
        // empty string, but an empty or null path gives null.
        Assert.Equal(expected, Utils.GetFileNameByPath(path));
    }

    [Theory]
    [InlineData("abc", false)]
    [InlineData("abC", true)]
    [InlineData("É", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Upper_case_means_A_to_Z(string? text, bool expected)
    {
        // É is upper case in Unicode but lies outside A to Z, so it doesn't count.
        Assert.Equal(expected, Utils.StringContainUpper(text));
    }
}

public class SmallHelperTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0b1100, 0b1010, 0b0110)]
    [InlineData(-1, 0, -1)]
    [InlineData(int.MinValue, -1, int.MaxValue)]
    public void Xor_of_two_integers(int a, int b, int expected)
    {
        // Xor with -1 flips all bits, which turns int.MinValue into int.MaxValue.
        Assert.Equal(expected, BitWaper.xor(a, b));
    }

    [Fact]
    public void Memory_tallies_by_kind_and_ignores_other_kinds()
    {
        var m = MemoryManager.getInstance();
        Assert.Same(m, MemoryManager.getInstance());
        // The manager is a shared instance, so the starting amounts are read first and the checks
        // below work from them.
        double actor = m.getMemorySize(MemoryManager.MEM_TYPE.MEM_ACTOR);
        double audio = m.getMemorySize(MemoryManager.MEM_TYPE.MEM_AUDIO);

        m.AddMemory(MemoryManager.MEM_TYPE.MEM_ACTOR, 2.5);
        m.AddMemory(MemoryManager.MEM_TYPE.MEM_ACTOR, 1);
        m.RemoveMemory(MemoryManager.MEM_TYPE.MEM_ACTOR, 0.5);
        m.AddMemory(MemoryManager.MEM_TYPE.MEM_AMOUNT, 100);
        m.AddMemory((MemoryManager.MEM_TYPE)0, 100);
        m.AddMemory((MemoryManager.MEM_TYPE)99, 100);

        // 2.5 + 1 - 0.5 is 3. These amounts are exact in binary, so no tolerance is needed.
        Assert.Equal(actor + 3, m.getMemorySize(MemoryManager.MEM_TYPE.MEM_ACTOR));
        Assert.Equal(audio, m.getMemorySize(MemoryManager.MEM_TYPE.MEM_AUDIO));
        Assert.Equal(0, m.getMemorySize(MemoryManager.MEM_TYPE.MEM_AMOUNT));
        Assert.Equal(0, m.getMemorySize((MemoryManager.MEM_TYPE)0));
    }

    [Fact]
    public void Multi_key_dictionary_makes_inner_dictionaries_on_read_only()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        Assert.False(d.ContainsKey("a", 1));
        Assert.False(d.ContainsKey("a"));

        // Reading a missing key stores a new empty inner dictionary, so a plain read changes the
        // outer one. ContainsKey adds nothing, as the checks on "b" at the end confirm.
        var inner = d["a"];

        Assert.Empty(inner);
        Assert.Same(inner, d["a"]);
        Assert.True(d.ContainsKey("a"));
        Assert.False(d.ContainsKey("a", 1));
        // Works because the indexer returns the stored inner dictionary itself, not a copy.
        d["a"][1] = "one";
        Assert.True(d.ContainsKey("a", 1));
        Assert.False(d.ContainsKey("b", 1));
        Assert.False(d.ContainsKey("b"));
    }
}
