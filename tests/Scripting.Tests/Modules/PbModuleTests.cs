/*
 * Tests the Lua protobuf module by comparing it with the classes Google.Protobuf generates for the
 * same messages, and by Lua chunks that assert on its results and error texts. NewState gives a
 * test a LuaRunner with the schema loaded; bytes and strings then cross between C# and Lua as
 * globals, and a failed Lua assert surfaces as a test failure through LuaRunner.Run. The Cases and
 * BadWire tables serve their own theories and are used again by ShortcutInputs, which compares two
 * decoding paths. ModuleFileTests covers reading and writing files, and swaps static path
 * resolvers that its Dispose puts back.
 */
using Google.Protobuf;
using Scripting.Modules;
using Scripting.Tests.Modules.Proto2;
using Scripting.Tests.Modules.Proto3;

namespace Scripting.Tests.Modules;

/// <summary>
/// The chunks are C# raw strings, so backslashes reach Lua unchanged, and Lua reads "\255" as one
/// byte given in decimal. Wires written in hex go through pb.fromhex instead.
/// </summary>
public class PbModuleTests
{
    /// <summary>
    /// The compiled schema is looked up under the directory the tests run from, so it has to be
    /// copied there by the build. ModuleFileTests copies the same file into its own directory.
    /// </summary>
    public static string SchemaPath => Path.Combine(AppContext.BaseDirectory, "protos", "tests.pb");

    /// <summary>A Lua state with pb required into the global "pb" and the test schema loaded.</summary>
    public static LuaRunner NewState()
    {
        // Each Run is a chunk of its own and its locals end with it, so pb and schema are globals.
        // schema stays set on purpose: some tests load it a second time, one of them after
        // pb.clear() has removed the types.
        var lua = new LuaRunner();
        lua.SetBytes("schema", File.ReadAllBytes(SchemaPath));
        lua.Run("pb = require 'pb'; assert(pb.load(schema))");
        return lua;
    }

    /// <summary>
    /// Lua holds the text of a table constructor that is pasted into a chunk, and Expected the same
    /// message as generated code. Expected is a factory, so a caller gets a fresh message it may
    /// change without touching the other tests. Deterministic is false where the order of the
    /// encoded bytes is not fixed; then only the parsed messages are compared.
    /// </summary>
    public sealed record Case(string Name, string Type, string Lua, Func<IMessage> Expected, bool Deterministic = true)
    {
        /// <summary>
        /// Without this, the record's generated text with its properties, Lua source included,
        /// would stand for the case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Uses the ends of the integer ranges, where a wrong sign or width shows. FBytes holds a zero
    /// byte and bytes that are not UTF-8, so text handling would damage it. Color.Blue is -3, which
    /// makes the enum a negative number on the wire.
    /// </summary>
    private static Scalars AllScalars() => new()
    {
        FDouble = 0.1,
        FFloat = 1.5f,
        FInt32 = int.MinValue,
        FInt64 = long.MinValue,
        FUint32 = uint.MaxValue,
        FUint64 = ulong.MaxValue,
        FSint32 = int.MinValue,
        FSint64 = long.MinValue,
        FFixed32 = uint.MaxValue,
        FFixed64 = ulong.MaxValue,
        FSfixed32 = int.MinValue,
        FSfixed64 = long.MinValue,
        FBool = true,
        FString = "héllo 中文 😀",
        FBytes = ByteString.CopyFrom(0, 1, 255, 128),
        FEnum = Color.Blue,
    };

    /// <summary>
    /// Types are named both with and without the leading dot. A field set to its default is written
    /// only if it has presence: choice_text = '' and maybe = 0 reach the wire, while f_bool = false
    /// and f_string = "" in the small scalars case do not, so their expected message leaves them
    /// unset. A string that starts with # carries a 64-bit integer, as in "#18446744073709551615"
    /// for the largest unsigned value, which a Lua integer shows as -1.
    /// </summary>
    public static readonly TheoryData<Case> Cases = new()
    {
        new Case("empty", "luatest.v3.Scalars", "{}", () => new Scalars()),
        new Case("all scalars at their limits", ".luatest.v3.Scalars", """
            { f_double = 0.1, f_float = 1.5, f_int32 = -2147483648, f_int64 = math.mininteger,
              f_uint32 = 4294967295, f_uint64 = -1, f_sint32 = -2147483648, f_sint64 = math.mininteger,
              f_fixed32 = 4294967295, f_fixed64 = "#18446744073709551615", f_sfixed32 = -2147483648, f_sfixed64 = "#-9223372036854775808",
              f_bool = true, f_string = "héllo 中文 😀", f_bytes = "\0\1\255\128", f_enum = "BLUE" }
            """, AllScalars),
        new Case("small positive scalars", "luatest.v3.Scalars", """
            { f_double = -2.5, f_float = -0.25, f_int32 = 300, f_int64 = 1 << 40, f_uint32 = 7, f_uint64 = 1 << 62,
              f_sint32 = -1, f_sint64 = 1, f_fixed32 = 1, f_fixed64 = 2, f_sfixed32 = -3, f_sfixed64 = 4,
              f_bool = false, f_string = "", f_bytes = "", f_enum = 2 }
            """, () => new Scalars
        {
            FDouble = -2.5, FFloat = -0.25f, FInt32 = 300, FInt64 = 1L << 40, FUint32 = 7, FUint64 = 1UL << 62,
            FSint32 = -1, FSint64 = 1, FFixed32 = 1, FFixed64 = 2, FSfixed32 = -3, FSfixed64 = 4, FEnum = Color.Green,
        }),
        new Case("numbers given as text and floats", "luatest.v3.Scalars", """
            { f_int32 = "12", f_int64 = "#0x10", f_uint64 = 3.0, f_double = "2.5", f_enum = "#1", f_string = 42 }
            """, () => new Scalars { FInt32 = 12, FInt64 = 16, FUint64 = 3, FDouble = 2.5, FEnum = Color.Red, FString = "42" }),
        new Case("nested, repeated packed and unpacked", "luatest.v3.Everything", """
            { scalars = { f_int32 = 5 }, inner = { id = 1, label = "one" },
              packed_ints = { 1, -2, 300, 2147483647 }, unpacked_ints = { 4, 5, -6 },
              packed_doubles = { 0.5, -1e300 }, packed_sint64 = { -1, math.maxinteger, math.mininteger },
              colors = { "RED", "BLUE", 2, 0 }, names = { "a", "", "ç" },
              inners = { { id = 2 }, {}, { label = "x" } }, blobs = { "\0", "\255\254" },
              packed_fixed = { 1, 4294967295 }, packed_bools = { true, false, true },
              far_away = 99 }
            """, () =>
        {
            var m = new Everything
            {
                Scalars = new Scalars { FInt32 = 5 },
                Inner = new Inner { Id = 1, Label = "one" },
                FarAway = 99,
            };
            m.PackedInts.Add([1, -2, 300, int.MaxValue]);
            m.UnpackedInts.Add([4, 5, -6]);
            m.PackedDoubles.Add([0.5, -1e300]);
            m.PackedSint64.Add([-1, long.MaxValue, long.MinValue]);
            // The Lua list mixes names and numbers: "RED", "BLUE", 2 and 0 must give the same enum
            // values as these four.
            m.Colors.Add([Color.Red, Color.Blue, Color.Green, Color.Unspecified]);
            m.Names.Add(["a", "", "ç"]);
            // The empty table in the middle must still be written as an element of length zero;
            // dropping it would shift the third element to second place.
            m.Inners.Add([new Inner { Id = 2 }, new Inner(), new Inner { Label = "x" }]);
            m.Blobs.Add([ByteString.CopyFrom(0), ByteString.CopyFrom(255, 254)]);
            m.PackedFixed.Add([1u, uint.MaxValue]);
            m.PackedBools.Add([true, false, true]);
            return m;
        }),
        new Case("maps with one entry", "luatest.v3.Everything", """
            { counts = { apples = 3 }, by_id = { [-7] = { id = 7, label = "seven" } }, flags = { [true] = "yes" }, colors_by_key = { [4294967295] = "GREEN" } }
            """, () =>
        {
            // With one entry in each map, the order in which Lua walks a table cannot matter, so
            // the bytes can be compared exactly.
            var m = new Everything();
            m.Counts.Add("apples", 3);
            m.ById.Add(-7, new Inner { Id = 7, Label = "seven" });
            m.Flags.Add(true, "yes");
            m.ColorsByKey.Add(uint.MaxValue, Color.Green);
            return m;
        }),
        new Case("maps with defaults and many entries", "luatest.v3.Everything", """
            { counts = { a = 1, b = 0, [""] = 2, c = -5 }, by_id = { [0] = {}, [1] = { id = 1 } }, flags = { [false] = "", [true] = "t" } }
            """, () =>
        {
            var m = new Everything();
            // Default keys and values are used on purpose: the entries for "b" = 0 and [""] = 2
            // must survive although half of each is a default. Lua does not fix the order in which
            // it walks the keys, hence Deterministic: false for this case.
            m.Counts.Add(new Dictionary<string, int> { ["a"] = 1, ["b"] = 0, [""] = 2, ["c"] = -5 });
            m.ById.Add(0, new Inner());
            m.ById.Add(1, new Inner { Id = 1 });
            m.Flags.Add(false, "");
            m.Flags.Add(true, "t");
            return m;
        }, Deterministic: false),
        new Case("oneof text", "luatest.v3.Everything", "{ choice_text = '' }", () => new Everything { ChoiceText = "" }),
        new Case("oneof message", "luatest.v3.Everything", "{ choice_inner = { id = 3 } }", () => new Everything { ChoiceInner = new Inner { Id = 3 } }),
        new Case("oneof number zero", "luatest.v3.Everything", "{ choice_number = 0 }", () => new Everything { ChoiceNumber = 0 }),
        new Case("proto3 optional zero", "luatest.v3.Everything", "{ maybe = 0 }", () => new Everything { Maybe = 0 }),
        new Case("proto2 fields equal to their defaults", "luatest.v2.Legacy", """
            { i32 = -42, i64 = -9000000000, u64 = -1, f = 1.5, d = -math.huge, b = true, s = "héllo", by = "\1\2\255",
              level = "MID", level2 = "LOW", plain = 0, req = 0 }
            """, () => new Legacy
        {
            I32 = -42, I64 = -9000000000, U64 = ulong.MaxValue, F = 1.5f, D = double.NegativeInfinity, B = true,
            S = "héllo", By = ByteString.CopyFrom(1, 2, 255), Level = Level.Mid, Level2 = Level.Low, Plain = 0, Req = 0,
        }),
        new Case("proto2 repeated, groups, nested, oneof", "luatest.v2.Legacy", """
            { req = 1, packed = { 1, 2, 3 }, unpacked = { -1, 0 }, grp = { a = 5, b = "g" },
              items = { { x = 1 }, {}, { x = 3 } }, nested = { name = "", s = -9 }, pick_b = "b" }
            """, () =>
        {
            // Grp and Items are groups, which end with an end tag instead of starting with a
            // length. The empty element in items must still yield a start and an end tag.
            var m = new Legacy { Req = 1, Grp = new Legacy.Types.Grp { A = 5, B = "g" }, Nested = new Level3 { Name = "", S = -9 }, PickB = "b" };
            m.Packed.Add([1, 2, 3]);
            m.Unpacked.Add([-1, 0]);
            m.Items.Add([new Legacy.Types.Items { X = 1 }, new Legacy.Types.Items(), new Legacy.Types.Items { X = 3 }]);
            return m;
        }),
        new Case("recursive message", "luatest.v3.Node", "{ value = 1, next = { value = 2, next = { next = {} } } }",
            () => new Node { Value = 1, Next = new Node { Value = 2, Next = new Node { Next = new Node() } } }),
    };

    // Lua encodes; Google.Protobuf's generated classes read the same message back, byte for byte
    // where the order is fixed. Then the other way: generated bytes decode in Lua and encode again.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_and_decodes_like_generated_code(Case c)
    {
        using var lua = NewState();
        // Serving as the reference for both directions, this message is never passed through Lua
        // itself.
        IMessage expected = c.Expected();
        byte[] generated = expected.ToByteArray();
        lua.Run($"out = pb.encode('{c.Type}', {c.Lua})");
        byte[] fromLua = lua.GetBytes("out");

        // The parser is taken from the message's own descriptor, so one test body serves the
        // different generated classes.
        IMessage parsed = expected.Descriptor.Parser.ParseFrom(fromLua);
        Assert.Equal(expected, parsed);
        // Comparing hex text rather than arrays makes a failure show the differing bytes.
        if (c.Deterministic) Assert.Equal(Convert.ToHexString(generated), Convert.ToHexString(fromLua));

        lua.SetBytes("wire", generated);
        // This half tests the decoder: a value it lost or changed would be absent or different
        // after encoding again. Defaults that decoding fills in for plain proto3 fields do no
        // harm, because encoding drops them.
        lua.Run($"again = pb.encode('{c.Type}', pb.decode('{c.Type}', wire))");
        byte[] again = lua.GetBytes("again");
        Assert.Equal(expected, expected.Descriptor.Parser.ParseFrom(again));
        if (c.Deterministic) Assert.Equal(Convert.ToHexString(generated), Convert.ToHexString(again));
    }

    [Fact]
    public void Decodes_every_scalar_kind_to_lua_values()
    {
        using var lua = NewState();
        // The wire comes from generated code, so an encoder error cannot hide a matching decoder
        // error. The math.type checks matter because Lua's == treats 1 and 1.0 as equal.
        lua.SetBytes("wire", AllScalars().ToByteArray());
        lua.Run("""
            local t = pb.decode("luatest.v3.Scalars", wire)
            assert(t.f_double == 0.1 and math.type(t.f_double) == "float")
            assert(t.f_float == 1.5)
            assert(t.f_int32 == -2147483648 and math.type(t.f_int32) == "integer")
            assert(t.f_int64 == math.mininteger)
            assert(t.f_uint32 == 4294967295)
            assert(t.f_uint64 == -1) -- the same 64 bits as 2^64-1
            assert(t.f_sint32 == -2147483648 and t.f_sint64 == math.mininteger)
            assert(t.f_fixed32 == 4294967295 and t.f_fixed64 == -1)
            assert(t.f_sfixed32 == -2147483648 and t.f_sfixed64 == math.mininteger)
            assert(t.f_bool == true)
            assert(t.f_string == "héllo 中文 😀")
            assert(t.f_bytes == "\0\1\255\128")
            assert(t.f_enum == "BLUE")
            """);
    }

    [Fact]
    public void Many_small_decodes_leave_their_garbage_to_the_collector()
    {
        using var lua = NewState();
        lua.SetBytes("wire", AllScalars().ToByteArray());
        // The first 1,000 results are kept alive to measure what they cost, and the next 50,000
        // are dropped at once. The heap may then have grown by less than ten times that cost, that
        // is 10,000 results, a fifth of what it would hold if the garbage stayed. The full
        // collection at the start keeps older garbage out of the baseline.
        lua.Run("""
            collectgarbage()
            local before = collectgarbage("count")
            local keep = {}
            for i = 1, 1000 do keep[i] = pb.decode("luatest.v3.Scalars", wire) end
            local one = collectgarbage("count") - before
            keep = nil
            for i = 1, 50000 do local t = pb.decode("luatest.v3.Scalars", wire) end
            local grown = collectgarbage("count") - before
            -- Without collection the heap would hold all 50,000 results (50 times the first 1,000).
            assert(grown < one * 10, string.format("heap grew by %.0f KB, 1,000 results are %.0f KB", grown, one))
            """);
    }

    [Fact]
    public void Proto3_missing_fields_read_as_defaults_and_proto2_as_nil()
    {
        using var lua = NewState();
        // Plain proto3 scalars are filled with zero values, while messages, lists, maps, oneof
        // members and optional fields stay nil, so a script can tell that they were absent. With a
        // given table, only fields it lacks are filled: f_int32 stays 99, but f_string becomes "".
        // Leaving out the bytes argument decodes like an empty message.
        lua.Run("""
            local t = pb.decode("luatest.v3.Scalars", "")
            assert(t.f_int32 == 0 and t.f_double == 0.0 and t.f_bool == false and t.f_string == "" and t.f_bytes == "")
            assert(t.f_enum == "COLOR_UNSPECIFIED")
            local e = pb.decode("luatest.v3.Everything", "")
            assert(e.scalars == nil and e.packed_ints == nil and e.counts == nil)
            assert(e.choice_text == nil and e.choice_number == nil and e.choice == nil)
            assert(e.maybe == nil, "proto3 optional has presence")
            assert(e.far_away == 0)
            local l = pb.decode("luatest.v2.Legacy", "")
            assert(next(l) == nil, "proto2 decodes nothing that is not there")
            -- decoding into a given table keeps what the bytes do not carry
            local into = { f_int32 = 99, keep = "me" }
            local r = pb.decode("luatest.v3.Scalars", pb.encode("luatest.v3.Scalars", { f_int64 = 5 }), into)
            assert(r == into and into.f_int64 == 5 and into.f_int32 == 99 and into.keep == "me" and into.f_string == "")
            assert(pb.decode("luatest.v3.Scalars").f_uint32 == 0)
            """);
    }

    [Fact]
    public void Oneof_names_the_member_that_is_set()
    {
        using var lua = NewState();
        var both = new Everything { ChoiceText = "a" };
        // Serialized before the number is set, because setting one member of a oneof clears the
        // other in the generated class. Two messages joined end to end are read as one, so the
        // wire carries choice_text first and choice_number after it.
        byte[] first = both.ToByteArray();
        both.ChoiceNumber = 7; // the later member on the wire wins
        lua.SetBytes("wire", [.. first, .. both.ToByteArray()]);
        lua.Run("""
            local t = pb.decode("luatest.v3.Everything", wire)
            assert(t.choice == "choice_number" and t.choice_number == 7 and t.choice_text == nil)
            local p = pb.decode("luatest.v2.Legacy", pb.encode("luatest.v2.Legacy", { req = 1, pick_a = 3 }))
            assert(p.pick == "pick_a" and p.pick_a == 3)
            """);
    }

    /// <summary>
    /// Options stay in force from one call to the next, so each step turns off what it turned on
    /// before the next one starts. A new step that leaves an option set would change the results of
    /// the steps below it.
    /// </summary>
    [Fact]
    public void Options_change_how_values_are_read_and_written()
    {
        using var lua = NewState();
        // With int64_as_string only values beyond 32 bits become strings: 1 << 40 gives
        // "#1099511627776", while 5 stays a number. The # prefix lets encode read them back to the
        // same bytes. With use_default_metatable an absent field is not stored but found through
        // __index, which is why rawget gives nil where l.level gives "MID". The bytes 18 00 72 00
        // are field 3 as a varint (3 * 8 + 0 = 0x18) with value 0, and field 14 with a length (14
        // * 8 + 2 = 0x72) of 0.
        lua.Run("""
            local big = pb.encode("luatest.v3.Scalars", { f_int64 = math.mininteger, f_uint64 = -1, f_sint64 = 5, f_fixed64 = 1 << 40, f_enum = "RED" })

            pb.option "enum_as_value"
            local t = pb.decode("luatest.v3.Scalars", big)
            assert(t.f_enum == 1)
            pb.option "enum_as_name"

            pb.option "int64_as_string"
            t = pb.decode("luatest.v3.Scalars", big)
            assert(t.f_int64 == "#-9223372036854775808", t.f_int64)
            assert(t.f_uint64 == "#18446744073709551615", t.f_uint64)
            assert(t.f_sint64 == 5, "values that fit 32 bits stay numbers")
            assert(t.f_fixed64 == "#1099511627776")
            assert(pb.encode("luatest.v3.Scalars", t) == big, "the strings encode back to the same bytes")

            pb.option "int64_as_hexstring"
            t = pb.decode("luatest.v3.Scalars", big)
            assert(t.f_uint64 == "#0xffffffffffffffff" and t.f_int64 == "#-0x8000000000000000", t.f_int64)
            assert(pb.encode("luatest.v3.Scalars", t) == big)
            pb.option "int64_as_number"

            pb.option "no_default_values"
            t = pb.decode("luatest.v3.Scalars", "")
            assert(next(t) == nil)

            pb.option "use_default_values"
            local l = pb.decode("luatest.v2.Legacy", "")
            assert(l.i32 == -42 and l.i64 == -9000000000 and l.u64 == -1 and l.f == 1.5 and l.d == -math.huge)
            assert(l.b == true and l.s == "héllo" and l.by == "\1\2\255" and l.level == "MID" and l.level2 == "LOW")
            assert(l.plain == 0 and l.pick_a == nil and l.grp == nil and l.packed == nil)

            pb.option "use_default_metatable"
            l = pb.decode("luatest.v2.Legacy", pb.encode("luatest.v2.Legacy", { req = 3, i32 = 1 }))
            assert(rawget(l, "level") == nil and l.level == "MID" and l.i32 == 1 and l.req == 3)
            assert(getmetatable(l).__index == pb.defaults("luatest.v2.Legacy"))

            pb.option "no_default_values"
            pb.option "decode_default_array"
            pb.option "decode_default_message"
            local e = pb.decode("luatest.v3.Everything", "")
            assert(type(e.packed_ints) == "table" and #e.packed_ints == 0 and type(e.counts) == "table")
            assert(type(e.scalars) == "table" and e.choice_inner == nil)
            pb.option "no_decode_default_array"
            pb.option "no_decode_default_message"
            pb.option "auto_default_values"

            assert(pb.encode("luatest.v3.Scalars", { f_int32 = 0, f_string = "" }) == "")
            pb.option "encode_default_values"
            assert(pb.tohex(pb.encode("luatest.v3.Scalars", { f_int32 = 0, f_string = "" })) == "18 00 72 00")
            pb.option "no_encode_default_values"
            pb.option "encode_order"

            local ok, err = pcall(pb.option, "enable_hooks")
            assert(not ok and err:find("invalid option 'enable_hooks'"), err)
            """);
    }

    [Fact]
    public void Defaults_and_custom_list_metatables()
    {
        using var lua = NewState();
        // pb.defaults makes the table for a type on first use and returns the same one afterwards,
        // until a second argument replaces it. Passing nil as that argument clears it, so the next
        // call builds a new table with i32 back at -42. The names "*array" and "*map" hold no
        // defaults: their tables become the metatables of decoded lists and maps.
        lua.Run("""
            local d = pb.defaults "luatest.v2.Legacy"
            assert(d.i32 == -42 and d.level == "MID" and d.s == "héllo" and d.req == 0)
            assert(pb.defaults("luatest.v2.Legacy") == d, "kept and reused")
            local mine = { i32 = 1 }
            pb.defaults("luatest.v2.Legacy", mine)
            assert(pb.defaults("luatest.v2.Legacy") == mine)
            pb.defaults("luatest.v2.Legacy", nil)
            assert(pb.defaults("luatest.v2.Legacy").i32 == -42, "cleared, then made again")
            local p3 = pb.defaults "luatest.v3.Scalars"
            assert(p3.f_enum == "COLOR_UNSPECIFIED" and p3.f_bytes == "")

            local arr_mt, map_mt = {}, {}
            pb.defaults("*array", arr_mt)
            pb.defaults("*map", map_mt)
            assert(pb.defaults("*array") == arr_mt)
            local e = pb.decode("luatest.v3.Everything", pb.encode("luatest.v3.Everything", { names = { "a" }, counts = { a = 1 } }))
            assert(getmetatable(e.names) == arr_mt and getmetatable(e.counts) == map_mt)
            pb.defaults("*array", nil)
            e = pb.decode("luatest.v3.Everything", pb.encode("luatest.v3.Everything", { names = { "a" } }))
            assert(getmetatable(e.names) == nil)
            local ok, err = pcall(pb.defaults, "no.Such")
            assert(not ok and err:find("does not exist"))
            """);
    }

    [Fact]
    public void Reports_type_and_field_information()
    {
        using var lua = NewState();
        // The count of 21 fields and the first and last entries depend on the schema, so adding a
        // field to Everything means changing them here. 536870911 is 2^29 - 1, the largest field
        // number protobuf allows. pb.field takes a name or a number, and on an enum pb.fields
        // gives names with their values. Clearing Inner alone leaves Everything loaded with a
        // field whose type is gone, so encoding that field reports "not loaded". After pb.clear()
        // without a name the schema must be loaded again before encoding works.
        lua.Run("""
            local name, base, kind = pb.type "luatest.v3.Inner"
            assert(name == ".luatest.v3.Inner" and base == "Inner" and kind == "message")
            assert(select(3, pb.type ".luatest.v3.Color") == "enum")
            assert(select(3, pb.type "luatest.v3.Everything.CountsEntry") == "map")
            assert(pb.type "no.Such" == nil)

            local seen = {}
            for n, b, k in pb.types() do seen[n] = k end
            assert(seen[".luatest.v2.Legacy"] == "message" and seen[".luatest.v2.Level"] == "enum" and seen[".luatest.v2.Legacy.Grp"] == "message")

            local list = {}
            for fname, number, ftype, default, label, oneof, oneof_index in pb.fields "luatest.v3.Everything" do
              list[#list + 1] = { fname, number, ftype, default, label, oneof, oneof_index }
            end
            assert(#list == 21 and list[1][1] == "scalars" and list[1][3] == ".luatest.v3.Scalars" and list[#list][2] == 536870911)
            local f = { pb.field("luatest.v3.Everything", "packed_ints") }
            assert(f[1] == "packed_ints" and f[2] == 3 and f[3] == "int32" and f[4] == nil and f[5] == "packed")
            f = { pb.field("luatest.v3.Everything", "unpacked_ints") }
            assert(f[5] == "repeated")
            f = { pb.field("luatest.v3.Everything", "choice_inner") }
            assert(f[5] == "optional" and f[6] == "choice" and f[7] == 0)
            f = { pb.field("luatest.v2.Legacy", "level") }
            assert(f[3] == ".luatest.v2.Level" and f[4] == "MID")
            f = { pb.field("luatest.v2.Legacy", "s") }
            assert(f[4] == "héllo")
            assert(pb.field("luatest.v3.Everything", "nope") == nil)
            assert(pb.field("luatest.v3.Everything", 13) == "choice_text")

            assert(pb.enum("luatest.v3.Color", "BLUE") == -3)
            assert(pb.enum("luatest.v3.Color", 2) == "GREEN")
            assert(pb.enum("luatest.v3.Color", 9) == nil and pb.enum("luatest.v3.Color", "PINK") == nil)
            local values = {}
            for n, v in pb.fields "luatest.v2.Level" do values[#values + 1] = n .. "=" .. v end
            assert(table.concat(values, ",") == "LOW=1,MID=2,HIGH=3")

            assert(pb.tohex("\0\1\171\255") == "00 01 AB FF" and pb.tohex("") == "")
            assert(pb.fromhex("00 01 ab\nFF") == "\0\1\171\255")
            assert(not pcall(pb.fromhex, "0g") and not pcall(pb.fromhex, "abc"))

            pb.clear "luatest.v3.Inner"
            assert(pb.type "luatest.v3.Inner" == nil)
            local ok, err = pcall(pb.encode, "luatest.v3.Everything", { inner = { id = 1 } })
            assert(not ok and err:find("not loaded"), err)
            pb.clear()
            assert(pb.types()() == nil)
            ok, err = pcall(pb.encode, "luatest.v3.Scalars", {})
            assert(not ok and err:find("type 'luatest.v3.Scalars' does not exist"), err)
            assert(pb.load(schema))
            assert(pb.encode("luatest.v3.Inner", { id = 1 }) == "\8\1")
            """);
    }

    [Fact]
    public void Skips_unknown_fields()
    {
        using var lua = NewState();
        // InnerV2 carries id and label in the places Inner expects them, plus fields that Inner
        // does not have; these must be stepped over by their wire types alone.
        var v2 = new InnerV2 { Id = 4, Label = "four", NestedExtra = new Inner { Id = 1 }, More = 9, Ratio = 0.5f };
        v2.Extra.Add([1, -1, long.MaxValue]);
        lua.SetBytes("wire", v2.ToByteArray());
        // The count over pairs shows that nothing unknown is left in the table. In the hand-made
        // wire A3 06 is 0x23 + 6 * 128 = 803, which is 100 * 8 + 3, the start of group 100; A4 06
        // is 804, its end. The 08 01 inside the group must not be taken for the outer id, which
        // stays 4.
        lua.Run("""
            local t = pb.decode("luatest.v3.Inner", wire)
            assert(t.id == 4 and t.label == "four")
            local n = 0 for _ in pairs(t) do n = n + 1 end
            assert(n == 2)
            -- an unknown group is skipped too
            local grp = pb.fromhex("08 04 A3 06 08 01 A4 06 12 01 78") -- id=4, group 100 {1:1}, label="x"
            t = pb.decode("luatest.v3.Inner", grp)
            assert(t.id == 4 and t.label == "x")
            """);
    }

    [Fact]
    public void Reads_packed_and_unpacked_forms_of_repeated_fields()
    {
        using var lua = NewState();
        // 22 is 4 * 8 + 2, field 4 with a length, and the three bytes after it are 1, 2 and 3. 18
        // is 3 * 8 + 0, field 3 as a single varint, sent twice with 7 and 8. In the merge, the
        // first 12 gives the id and the second the label; replacing the first message by the
        // second would lose id = 5.
        lua.Run("""
            -- unpacked_ints declared unpacked, sent packed; packed_ints declared packed, sent unpacked
            local wire = pb.fromhex("22 03 01 02 03  18 07 18 08")
            local t = pb.decode("luatest.v3.Everything", wire)
            assert(#t.unpacked_ints == 3 and t.unpacked_ints[3] == 3)
            assert(#t.packed_ints == 2 and t.packed_ints[1] == 7 and t.packed_ints[2] == 8)
            -- a message field sent twice is merged
            t = pb.decode("luatest.v3.Everything", pb.fromhex("12 02 08 05  12 03 12 01 61"))
            assert(t.inner.id == 5 and t.inner.label == "a")
            """);
    }

    // A list is made as long as the last list of its field: a shorter one after it must still hold
    // only its own elements.
    [Fact]
    public void A_list_after_a_longer_one_of_the_same_field_holds_only_its_own_elements()
    {
        using var lua = NewState();
        // The order matters: the list of 20 has to be decoded before the list of one for old sizes
        // to have an effect. Elements are counted with pairs as well as #, because # may stop at a
        // gap and miss leftovers.
        lua.Run("""
            local T = "luatest.v3.Everything"
            local function count(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end
            local long = { names = {}, inners = {} }
            for i = 1, 20 do long.names[i] = "n" .. i; long.inners[i] = { id = i } end
            local t = pb.decode(T, pb.encode(T, long))
            assert(#t.names == 20 and t.names[20] == "n20" and #t.inners == 20 and t.inners[20].id == 20)
            t = pb.decode(T, pb.encode(T, { names = { "x" }, inners = { { id = 7 } } }))
            assert(#t.names == 1 and count(t.names) == 1 and t.names[1] == "x" and t.names[2] == nil)
            assert(#t.inners == 1 and count(t.inners) == 1 and t.inners[1].id == 7)
            assert(pb.encode(T, t) == pb.encode(T, { names = { "x" }, inners = { { id = 7 } } }))
            """);
    }

    // Elements of one repeated field may come apart, between other fields, and a repeated message's
    // own fields come between its list's elements.
    [Fact]
    public void Repeated_elements_between_other_fields_keep_their_order()
    {
        var buffer = new MemoryStream();
        // Written by hand, because the generated classes write the elements of a repeated field
        // together and could not produce this order.
        var o = new CodedOutputStream(buffer);
        void Name(string v) { o.WriteTag(8, WireFormat.WireType.LengthDelimited); o.WriteString(v); }
        void Inner(int id, string label)
        {
            var m = new Proto3.Inner { Id = id, Label = label };
            o.WriteTag(9, WireFormat.WireType.LengthDelimited);
            o.WriteMessage(m);
        }
        Name("a");
        // Field 536870911 is far_away; its five-byte tag falls between two elements of names.
        o.WriteTag(536870911, WireFormat.WireType.Varint); o.WriteUInt64(1);
        Name("b");
        Inner(1, "x");
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(5);
        Inner(2, "y");
        Inner(3, "z");
        // WriteBytes puts the length first, so this is 1A 02 06 07, a packed run of 6 and 7. It
        // follows the single value 5 of the same field, and both forms must end up in one list.
        o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(6, 7));
        Name("c");
        // The stream buffers its output, so without this call the array taken from the memory
        // stream could lack the end of the message.
        o.Flush();
        // The generated parser reads the wire first, which shows that the hand-written bytes mean
        // what the Lua assertions expect.
        var expected = Proto3.Everything.Parser.ParseFrom(buffer.ToArray());
        Assert.Equal(["a", "b", "c"], expected.Names);
        Assert.Equal([5, 6, 7], expected.PackedInts);

        using var lua = NewState();
        lua.SetBytes("wire", buffer.ToArray());
        // The last step decodes into a table whose names list already has one element: new
        // elements go after "old" and do not overwrite it.
        lua.Run("""
            local t = pb.decode("luatest.v3.Everything", wire)
            assert(table.concat(t.names, ",") == "a,b,c", table.concat(t.names, ","))
            assert(#t.inners == 3 and t.inners[1].id == 1 and t.inners[2].label == "y" and t.inners[3].id == 3)
            assert(table.concat(t.packed_ints, ",") == "5,6,7", table.concat(t.packed_ints, ","))
            assert(t.far_away == 1)
            -- decoding into a table that already has lists appends to them
            local into = { names = { "old" } }
            pb.decode("luatest.v3.Everything", wire, into)
            assert(table.concat(into.names, ",") == "old,a,b,c")
            """);
    }

    /// <summary>
    /// Each row is a type, a wire in hex and a part of the error text. In 12 05 61 62 the length
    /// promises five bytes and two follow. 12 FF FF FF FF 0F asks for 2^32 - 1 bytes, and nine FF
    /// with 01 for 2^64 - 1, lengths that would turn negative or wrap in narrower signed
    /// arithmetic. Ten FF with 01 make an eleven-byte varint, one more than a 64-bit value can
    /// need. 1B 08 01 24 opens group 3 and closes group 4, since 0x24 is 4 * 8 + 4.
    /// </summary>
    public static readonly TheoryData<string, string, string> BadWire = new()
    {
        { "luatest.v3.Inner", "08", "truncated" },
        { "luatest.v3.Inner", "08 FF", "truncated" },
        { "luatest.v3.Inner", "12 05 61 62", "truncated" },
        { "luatest.v3.Inner", "12 FF FF FF FF 0F", "truncated" },
        { "luatest.v3.Inner", "12 FF FF FF FF FF FF FF FF FF 01", "truncated" },
        { "luatest.v3.Inner", "08 FF FF FF FF FF FF FF FF FF FF 01", "malformed varint" },
        { "luatest.v3.Inner", "09 00 00 00 00 00 00 00 00", "wrong wire type" },
        { "luatest.v3.Inner", "0A 01 00", "wrong wire type" },
        { "luatest.v3.Inner", "1F", "invalid wire type 7" },
        { "luatest.v3.Inner", "1E 00", "invalid wire type" },
        { "luatest.v3.Inner", "00 00", "invalid field number 0" },
        { "luatest.v3.Inner", "0C", "end-group" },
        { "luatest.v3.Inner", "1B 08 01", "group 3 has no end" },
        { "luatest.v3.Inner", "1B 08 01 24", "does not match" },
        { "luatest.v3.Inner", "1D 00 00", "truncated" },
        { "luatest.v3.Everything", "12 05 08 01", "truncated" },
        { "luatest.v3.Everything", "12 02 08 80", "truncated" },
        { "luatest.v3.Everything", "1A 03 01 02", "truncated" },
        { "luatest.v3.Everything", "2A 03 00 00 00", "truncated" },
        { "luatest.v3.Everything", "52 04 0A 05 61 62", "truncated" },
        { "luatest.v3.Everything", "52 02 09 00", "wrong wire type" },
        { "luatest.v2.Legacy", "7A 00", "wrong wire type" },
        { "luatest.v2.Legacy", "7B 80 01 01", "group 15 has no end" },
    };

    [Theory]
    [MemberData(nameof(BadWire))]
    public void Rejects_malformed_bytes_with_a_clear_error(string type, string hex, string expected)
    {
        using var lua = NewState();
        lua.SetString("hex", hex);
        // The double $ keeps single braces as Lua text, so only {{type}} is filled in. msg is left
        // global for GetString to read after the chunk has ended.
        lua.Run($$"""
            local ok, err = pcall(pb.decode, "{{type}}", pb.fromhex(hex))
            assert(not ok, "decoded without error")
            msg = err
            """);
        string msg = lua.GetString("msg");
        // The prefix is checked apart from the detail, so an error with the right words but raised
        // elsewhere does not pass.
        Assert.Contains("pb.decode: ", msg);
        Assert.Contains(expected, msg);
    }

    // Wires the shortcuts for plain fields and their defaults meet: every case above, every
    // malformed wire, and a few orders a writer does not make (a value twice, a value between a
    // list's elements, into a table given to decode).
    public static IEnumerable<object[]> ShortcutInputs()
    {
        // The message is turned into hex, so the theory receives plain strings. It comes from the
        // generated class, which keeps the wire independent of the Lua encoder.
        foreach (Case c in ((IEnumerable<object[]>)Cases).Select(o => (Case)o[0]))
            yield return [c.Name, c.Type, Convert.ToHexString(c.Expected().ToByteArray()), false];
        // Malformed wires belong here too, because both paths must fail with the same error text.
        foreach (object[] bad in BadWire) yield return ["malformed " + bad[1], bad[0], bad[1], false];
        // id is 1 and then 2, label "a" and then "b"; the result must be 2 and "b".
        yield return ["a value twice: the last wins", "luatest.v3.Inner", "08 01 12 01 61 08 02 12 01 62", false];
        // The field 8 strings "x" and "y" are separated by the five-byte tag F8 FF FF FF 0F with
        // value 5. The field 3 values 7 and 8 are separated by field 16, whose tag 80 01 takes two
        // bytes.
        yield return ["values between a list's elements", "luatest.v3.Everything", "42 01 78 F8 FF FF FF 0F 05 42 01 79 18 07 80 01 03 18 08", false];
        // Field 7 comes as the single values 1, 9 and 2 and then as a packed run of 0 and 1. Color
        // has no name for 9.
        yield return ["unpacked enums, one the type lacks, and packed ones after", "luatest.v3.Everything", "38 01 38 09 38 02 3A 02 00 01", false];
        // Field 4 is 0x20 shifted left by 35 bits, which is 2^40, and field 6 has all 64 bits set.
        // Both are past the point where the string options change the result.
        yield return ["64-bit values beyond 32 bits", "luatest.v3.Scalars", "20 80 80 80 80 80 20 30 FF FF FF FF FF FF FF FF FF 01", false];
        yield return ["an enum number the type lacks", "luatest.v3.Scalars", "80 01 09", false];
        // 0D is 1 * 8 + 5, a four-byte value where field 1 should hold a varint.
        yield return ["wrong wire type for a plain field", "luatest.v3.Inner", "0D 01 00 00 00", false];
        // The target starts as { id = 9, label = "kept" }, so id must become 5 and label must
        // stay.
        yield return ["into a given table", "luatest.v3.Inner", "08 05", true];
    }

    [Theory]
    [MemberData(nameof(ShortcutInputs))]
    public void Plain_fields_and_their_defaults_decode_through_the_shortcuts_as_through_the_general_path(string name, string type, string hex, bool intoTable)
    {
        using var lua = NewState();
        lua.SetString("hex", hex);
        // dump turns a result into text that can be compared: keys are sorted because pairs has no
        // fixed order, math.type tells 1 from 1.0, and a metatable is marked. decode_dump repeats
        // the decode under three sets of options and adds the outcome of pcall, so error texts are
        // compared as well. It puts the options back at the end, because the same state is used
        // for both paths.
        lua.Run("""
            local function dump(v, out)
              local tv = type(v)
              if tv == "table" then
                local keys = {}
                for k in pairs(v) do keys[#keys + 1] = k end
                table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
                out[#out + 1] = "{" .. (getmetatable(v) and "meta " or "")
                for _, k in ipairs(keys) do dump(k, out); out[#out + 1] = "="; dump(v[k], out); out[#out + 1] = "," end
                out[#out + 1] = "}"
              elseif tv == "number" then out[#out + 1] = math.type(v) .. string.format("%q", v)
              elseif tv == "string" then out[#out + 1] = string.format("%q", v)
              else out[#out + 1] = tostring(v) end
            end
            function decode_dump(type_name, into)
              local out = {}
              for _, opts in ipairs({ { "enum_as_name", "int64_as_number", "auto_default_values" },
                                      { "enum_as_value", "int64_as_string", "use_default_values" },
                                      { "int64_as_hexstring", "no_default_values", "decode_default_array" } }) do
                for _, o in ipairs(opts) do pb.option(o) end
                local target = into and { id = 9, label = "kept" } or nil
                local ok, r = pcall(pb.decode, type_name, pb.fromhex(hex), target)
                out[#out + 1] = tostring(ok) .. ":"
                dump(r, out)
                out[#out + 1] = "\n"
              end
              for _, o in ipairs({ "enum_as_name", "int64_as_number", "auto_default_values", "no_decode_default_array" }) do pb.option(o) end
              return table.concat(out)
            end
            """);
        string Decode(bool generalOnly)
        {
            // GeneralPathOnly is static and outlives this state, so the finally block resets it
            // even when the chunk fails; otherwise later decodes would skip the shortcuts
            // unnoticed.
            PbModule.GeneralPathOnly = generalOnly;
            try { lua.Run($"result = decode_dump('{type}', {(intoTable ? "true" : "false")})"); }
            finally { PbModule.GeneralPathOnly = false; }
            return lua.GetString("result");
        }
        // The general path runs first and is the reference. The check on the length afterwards
        // makes sure that the two equal texts are real dumps and not two empty ones.
        string general = Decode(true);
        Assert.Equal(general, Decode(false));
        Assert.True(general.Length > 10, name);
    }

    [Fact]
    public void Truncated_and_random_bytes_never_crash()
    {
        // Picks the case by the start of its name, so renaming it breaks this test. Expected()
        // builds a new message, so the additions below do not leak into Cases.
        var full = (Everything)((IEnumerable<object[]>)Cases).Select(o => (Case)o[0]).First(c => c.Name.StartsWith("nested")).Expected();
        // A map entry and a oneof message are added so that cuts and changed bytes also fall
        // inside those forms.
        full.Counts.Add("k", 1);
        full.ChoiceInner = new Inner { Id = 1, Label = "z" };
        byte[] wire = full.ToByteArray();
        using var lua = NewState();
        lua.SetBytes("wire", wire);
        // A cut between two fields leaves a shorter valid message, so both successes and failures
        // must occur. The fixed seed repeats the same random inputs on each run. In the last loop
        // each byte is moved by 0x5A, for example FF to 59; the results are ignored, since damaged
        // bytes may still form a valid message and only a crash counts.
        lua.Run("""
            local failures, successes = 0, 0
            for n = 0, #wire - 1 do
              local ok, r = pcall(pb.decode, "luatest.v3.Everything", wire:sub(1, n))
              if ok then successes = successes + 1 else
                assert(type(r) == "string" and r:find("pb.decode: ", 1, true), r)
                failures = failures + 1
              end
            end
            assert(failures > 0 and successes > 0)
            math.randomseed(42)
            for i = 1, 3000 do
              local len = math.random(0, 40)
              local bytes = {}
              for k = 1, len do bytes[k] = string.char(math.random(0, 255)) end
              local s = table.concat(bytes)
              for _, t in ipairs { "luatest.v3.Everything", "luatest.v2.Legacy", "luatest.v3.Node" } do
                local ok, r = pcall(pb.decode, t, s)
                assert(ok and type(r) == "table" or type(r) == "string", tostring(r))
              end
            end
            -- flip each byte of a valid message
            for n = 1, #wire do
              local s = wire:sub(1, n - 1) .. string.char((wire:byte(n) + 0x5A) % 256) .. wire:sub(n + 1)
              pcall(pb.decode, "luatest.v3.Everything", s)
            end
            """);
    }

    [Fact]
    public void Deep_nesting_is_refused_both_ways()
    {
        using var lua = NewState();
        // The limit lies at 100 levels: 150 is refused in both directions and 90 passes. Lengths
        // pass 127 on the way, so varint has to write several bytes: 300 gives 44 + 128 = 172 and
        // then 2. The table that contains itself has no end, so only the depth check can stop
        // encoding it.
        lua.Run("""
            local depth = 150
            local function varint(n)
              local s = ""
              repeat
                local b = n % 128
                n = n // 128
                if n > 0 then b = b + 128 end
                s = s .. string.char(b)
              until n == 0
              return s
            end
            -- a chain of Node messages built by hand on the wire: 08 01 12 len (08 01 12 len (...))
            local inner = ""
            for i = 1, depth do inner = "\8\1\18" .. varint(#inner) .. inner end
            local ok, err = pcall(pb.decode, "luatest.v3.Node", inner)
            assert(not ok and err:find("nesting deeper than 100"), err)
            local t = {} local cur = t
            for i = 1, depth do cur.next = {} cur = cur.next end
            ok, err = pcall(pb.encode, "luatest.v3.Node", t)
            assert(not ok and err:find("nesting deeper than 100"), err)
            local cyc = {} cyc.next = cyc
            ok, err = pcall(pb.encode, "luatest.v3.Node", cyc)
            assert(not ok and err:find("nesting deeper"), err)
            local fine = {} cur = fine
            for i = 1, 90 do cur.next = {} cur = cur.next end
            assert(pb.decode("luatest.v3.Node", pb.encode("luatest.v3.Node", fine)))
            """);
    }

    /// <summary>
    /// The integers lie one step outside their range, as 2147483648 does for int32. 2^63 is a float
    /// in Lua and too large for its integers, which gives a different error from a plain range
    /// failure. The last row names a type that is loaded, but as an enum, and only messages can be
    /// encoded.
    /// </summary>
    public static readonly TheoryData<string, string, string> BadValues = new()
    {
        { "luatest.v3.Scalars", "{ f_int32 = 2147483648 }", "out of range for int32" },
        { "luatest.v3.Scalars", "{ f_int32 = -2147483649 }", "out of range for int32" },
        { "luatest.v3.Scalars", "{ f_uint32 = -1 }", "out of range for uint32" },
        { "luatest.v3.Scalars", "{ f_fixed32 = 4294967296 }", "out of range for fixed32" },
        { "luatest.v3.Scalars", "{ f_int32 = 1.5 }", "no integer representation" },
        { "luatest.v3.Scalars", "{ f_int64 = 2^63 }", "no integer representation" },
        { "luatest.v3.Scalars", "{ f_int32 = 'abc' }", "integer expected" },
        { "luatest.v3.Scalars", "{ f_int64 = '#12x' }", "integer expected" },
        { "luatest.v3.Scalars", "{ f_int32 = {} }", "number expected, got table" },
        { "luatest.v3.Scalars", "{ f_string = {} }", "string expected, got table" },
        { "luatest.v3.Scalars", "{ f_bool = 'yes' }", "boolean expected, got string" },
        { "luatest.v3.Scalars", "{ f_double = 'x' }", "number expected" },
        { "luatest.v3.Scalars", "{ f_enum = 'PURPLE' }", "no value 'PURPLE' in enum .luatest.v3.Color" },
        { "luatest.v3.Scalars", "{ f_enum = true }", "string or number expected" },
        { "luatest.v3.Everything", "{ inner = 5 }", "table expected, got number" },
        { "luatest.v3.Everything", "{ packed_ints = 5 }", "table expected, got number" },
        { "luatest.v3.Everything", "{ packed_ints = { 1, 'x' } }", "integer expected" },
        { "luatest.v3.Everything", "{ counts = { a = 'b' } }", "integer expected" },
        { "luatest.v3.Everything", "{ flags = { x = 'b' } }", "boolean expected" },
        { "no.Such", "{}", "type 'no.Such' does not exist" },
        { "luatest.v3.Color", "{}", "type 'luatest.v3.Color' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Encode_raises_clear_errors_for_bad_values(string type, string lua, string expected)
    {
        using var state = NewState();
        // The table text is pasted into the chunk, so Lua builds the bad value itself, just as a
        // script would.
        state.Run($$"""
            local ok, err = pcall(pb.encode, "{{type}}", {{lua}})
            assert(not ok)
            msg = err
            """);
        Assert.Contains(expected, state.GetString("msg"));
    }

    [Fact]
    public void Errors_point_at_the_caller_and_arguments_are_checked()
    {
        using var lua = NewState();
        // "test" in the patterns is the default chunk name of LuaRunner.Run, and the numbers 1 and
        // 3 are the places of the two calls within this chunk, so adding text above them breaks
        // the patterns. The wrapping functions matter: they give the error a Lua caller to point
        // at, while pcall(pb.encode, ...) calls the module directly. "\15" is 0F, field 1 with the
        // invalid wire type 7.
        lua.Run("""
            local ok, err = pcall(function() pb.encode("luatest.v3.Scalars", { f_int32 = {} }) end)
            assert(not ok and err:find('^%[string "test"%]:1:'), err)
            ok, err = pcall(function() pb.decode("luatest.v3.Inner", "\15") end)
            assert(not ok and err:find('^%[string "test"%]:3:'), err)
            ok, err = pcall(pb.encode, "luatest.v3.Scalars", 5)
            assert(not ok and err:find("bad argument #2 to 'encode' %(table expected, got number%)"), err)
            ok, err = pcall(pb.decode, "luatest.v3.Scalars", {})
            assert(not ok and err:find("bad argument #2 to 'decode'"), err)
            ok, err = pcall(pb.load, nil)
            assert(not ok and err:find("bad argument #1 to 'load'"), err)
            """);
    }

    // Decoding stops a running collector for the call and restarts it; one the script stopped stays
    // stopped. Finalizers that call the modules while messages are being built are fine.
    [Fact]
    public void Collector_state_and_finalizers_are_respected()
    {
        using var lua = NewState();
        // The 30 rounds leave 6,000 objects with finalizers, so collections have reason to run
        // while decodes are going on. calls > 0 proves that finalizers ran at all; without it the
        // test could pass with nothing exercised. The last part stops the collector and decodes
        // with both modules, since a restart without a look at the earlier state would switch it
        // on again.
        lua.Run("""
            local rapidjson = require "rapidjson"
            local wire = pb.encode("luatest.v3.Everything", { names = { "a", "b" }, inner = { id = 1 }, counts = { x = 1 } })
            local calls = 0
            local mt = { __gc = function()
              calls = calls + 1
              assert(pb.decode("luatest.v3.Everything", wire).inner.id == 1)
              assert(rapidjson.decode(rapidjson.encode({ 1, { a = "b" } }))[2].a == "b")
            end }
            for round = 1, 30 do
              for i = 1, 200 do setmetatable({}, mt) end
              for i = 1, 50 do
                assert(pb.decode("luatest.v3.Everything", wire).names[2] == "b")
                assert(rapidjson.decode('[{"k":[1,2,3]},"x"]')[1].k[3] == 3)
              end
            end
            collectgarbage()
            assert(calls > 0)
            assert(collectgarbage("isrunning"))
            collectgarbage("stop")
            pb.decode("luatest.v3.Everything", wire)
            rapidjson.decode("[1,2]")
            assert(not collectgarbage("isrunning"), "a collector the script stopped stays stopped")
            collectgarbage("restart")
            """);
    }

    // A state whose allocator is .NET code: every allocation calls back into .NET, so the decoders
    // must keep the ordinary transitions (skipping them would crash the process here).
    [Fact]
    public void Decoders_work_with_an_allocator_written_in_dotnet()
    {
        // Counted by the allocator and checked at the end, to prove that Lua really used it.
        long calls = 0;
        unsafe
        {
            // Follows Lua's allocator contract, in which one function allocates, resizes and
            // frees.
            KeraLua.LuaAlloc alloc = (ud, ptr, osize, nsize) =>
            {
                calls++;
                // A new size of zero means free, and Lua expects a null pointer back. Otherwise
                // Realloc covers both remaining cases, because with a null pointer it allocates a
                // new block.
                if (nsize == 0)
                {
                    System.Runtime.InteropServices.NativeMemory.Free((void*)ptr);
                    return IntPtr.Zero;
                }
                return (IntPtr)System.Runtime.InteropServices.NativeMemory.Realloc((void*)ptr, nsize);
            };
            // NewState cannot be used here, as it creates a runner with Lua's own allocator, so
            // its setup is repeated below. The runner takes over the state it is given and
            // disposes it.
            using var lua = new LuaRunner(new KeraLua.Lua(alloc, IntPtr.Zero));
            lua.SetBytes("schema", File.ReadAllBytes(SchemaPath));
            lua.SetBytes("wire", AllScalars().ToByteArray());
            // The finalizer decodes too, so the allocator can also be entered from a decode that
            // runs during a collection.
            lua.Run("""
                pb = require "pb"
                assert(pb.load(schema))
                local rapidjson = require "rapidjson"
                local text = rapidjson.encode({ items = { { id = 1, name = "a" }, { id = 2, name = "b" } }, n = 2.5 })
                local mt = { __gc = function() assert(pb.decode("luatest.v3.Scalars", wire).f_bool == true) end }
                for i = 1, 300 do
                  setmetatable({}, mt)
                  local v = rapidjson.decode(text)
                  assert(v.items[2].name == "b" and v.n == 2.5)
                  assert(pb.decode("luatest.v3.Scalars", wire).f_string == "héllo 中文 😀")
                end
                collectgarbage()
                """);
            GC.KeepAlive(alloc);
        }
        Assert.True(calls > 1000, $"the allocator was called {calls} times");
    }

    [Fact]
    public void Load_reports_bad_descriptor_sets()
    {
        using var lua = NewState();
        // A bad set is reported as false, a position and a message instead of a raised error, so
        // no pcall is needed. "\10\5abc" announces five bytes and has three; "\255\255\255" is a
        // varint that never ends. On success the second result is the number of bytes read, here
        // the whole schema.
        lua.Run("""
            local ok, pos, msg = pb.load("\10\5abc")
            assert(ok == false and type(pos) == "number" and msg:find("invalid descriptor set"), msg)
            ok, pos, msg = pb.load("\255\255\255")
            assert(ok == false and msg:find("invalid descriptor set"))
            -- loading the same set again replaces the types and keeps working
            local ok2, n = pb.load(schema)
            assert(ok2 == true and n == #schema)
            assert(pb.decode("luatest.v3.Inner", "\8\5").id == 5)
            """);
    }
}

/// <summary>
/// The path resolvers are static and so shared by all states in the process; the collection keeps
/// these tests from running beside others that could see the replaced ones.
/// </summary>
[Collection(nameof(ModulePathResolverCollection))]
public class ModuleFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test works in an empty directory of its
    /// own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("luamods-").FullName;

    public void Dispose()
    {
        // Both resolvers go back to returning the path unchanged, whichever of them the test
        // replaced. xUnit calls Dispose after a failed test as well, so a replaced resolver does
        // not reach the next one.
        RapidJsonModule.PathResolver = static p => p;
        PbModule.PathResolver = static p => p;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Json_load_and_dump_go_through_the_resolver()
    {
        // A null result refuses the path, which the module reports as "not allowed"; other names
        // are placed under the test directory.
        RapidJsonModule.PathResolver = p => p.Contains("..") ? null : Path.Combine(_dir, p);
        using var lua = new LuaRunner();
        // Failures come back as values: nil and a message from load, false and a message from
        // dump. "no/such/dir/x.json" gets past the resolver and fails only when the file is
        // written. io.open does not use the resolver, so bad_json_path is replaced by the quoted
        // full path before the chunk runs.
        lua.Run("""
            local rapidjson = require "rapidjson"
            assert(rapidjson.dump({ a = { 1, 2 }, b = "ü" }, "out.json") == true)
            local t = assert(rapidjson.load("out.json"))
            assert(t.a[2] == 2 and t.b == "ü")
            assert(rapidjson.dump({ 1 }, "pretty.json", { pretty = true }))
            local v, err = rapidjson.load("missing.json")
            assert(v == nil and err:find("cannot read 'missing.json'"), err)
            v, err = rapidjson.load("../escape.json")
            assert(v == nil and err:find("not allowed"), err)
            local ok, e2 = rapidjson.dump({}, "../x.json")
            assert(ok == false and e2:find("not allowed"))
            ok, e2 = rapidjson.dump({}, "no/such/dir/x.json")
            assert(ok == false and e2:find("cannot write"), e2)
            ok, e2 = rapidjson.dump({ print }, "bad.json")
            assert(ok == false and e2:find("function"), e2)
            local f = io.open(bad_json_path, "w") f:write("{oops") f:close()
            v, err = rapidjson.load("bad.json")
            assert(v == nil and err:find("invalid JSON"), err)
            """.Replace("bad_json_path", "\"" + Path.Combine(_dir, "bad.json") + "\""));
        // Pins the pretty format: four spaces of indent, plain \n line ends and none at the end of
        // the file.
        Assert.Equal("[\n    1\n]", File.ReadAllText(Path.Combine(_dir, "pretty.json")));
        // Shows that the refused dump wrote nothing beside the test directory, rather than only
        // returning an error.
        Assert.False(File.Exists(Path.Combine(_dir, "..", "x.json")));
    }

    [Fact]
    public void Pb_loadfile_goes_through_the_resolver()
    {
        File.Copy(PbModuleTests.SchemaPath, Path.Combine(_dir, "game.pb"));
        // This rule refuses only absolute paths, so it gives both a refused name and, with
        // nope.pb, an allowed name that does not exist.
        PbModule.PathResolver = p => p.StartsWith('/') ? null : Path.Combine(_dir, p);
        using var lua = new LuaRunner();
        lua.Run("""
            local pb = require "pb"
            local ok, n = pb.loadfile("game.pb")
            assert(ok == true and n > 0)
            assert(pb.decode("luatest.v3.Inner", "\8\3").id == 3)
            local ok2, pos, msg = pb.loadfile("nope.pb")
            assert(ok2 == false and msg:find("cannot read 'nope.pb'"), msg)
            ok2, pos, msg = pb.loadfile("/etc/passwd")
            assert(ok2 == false and msg:find("not allowed"), msg)
            """);
        // An exception from the resolver must reach the script as false and a message holding its
        // text, in the same form as other load failures.
        PbModule.PathResolver = _ => throw new InvalidOperationException("boom");
        // pb is required again because the local of the previous chunk ended with it; the state
        // itself is the same.
        lua.Run("""
            local pb = require "pb"
            local ok, pos, msg = pb.loadfile("x.pb")
            assert(ok == false and msg:find("boom"), msg)
            """);
    }
}

/// <summary>
/// The name comes from nameof both here and on the test class, so a rename keeps the two in step.
/// Disabling parallel runs is what protects the static resolvers.
/// </summary>
[CollectionDefinition(nameof(ModulePathResolverCollection), DisableParallelization = true)]
public sealed class ModulePathResolverCollection;
