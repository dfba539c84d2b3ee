/*
 * Exercises the Lua module "rapidjson" by running short scripts in a LuaRunner, with checks made
 * by Lua asserts inside the script or by C# on globals read back afterwards. Test input crosses
 * into Lua as a global through SetString or SetBytes, so it needs no Lua quoting, and results
 * return through GetString or GetBytes. The contract under test is that bad data gives nil plus a
 * message, while a wrong argument type is raised as a Lua error. Small cases compare exact text;
 * the random test takes System.Text.Json as its reference, with SameValue and HasDuplicateKeys
 * covering the places where the two may differ. JsonSamples builds a repeatable document for the
 * large round trip.
 */
using System.Text;
using System.Text.Json;
using Scripting.Modules;

namespace Scripting.Tests.Modules;

public class RapidJsonModuleTests
{
    // Decoding and re-encoding with sorted keys gives the canonical text on the right.
    [Theory]
    [InlineData("{\"b\":[1,2,3],\"a\":1,\"c\":{\"d\":null}}", "{\"a\":1,\"b\":[1,2,3],\"c\":{\"d\":null}}")]
    [InlineData("[]", "[]")]
    [InlineData("{}", "{}")]
    [InlineData("[[],{},[[]]]", "[[],{},[[]]]")]
    [InlineData("{\"a\":{},\"b\":[]}", "{\"a\":{},\"b\":[]}")]
    [InlineData("[1.5, -0.0, 1e300, 3.0, 0.1, 2.5e-8]", "[1.5,-0.0,1E+300,3.0,0.1,2.5E-08]")]
    [InlineData("[123456789012345678, 9223372036854775807, -9223372036854775808, 0, -0]", "[123456789012345678,9223372036854775807,-9223372036854775808,0,0]")]
    [InlineData("18446744073709551616", "1.8446744073709552E+19")]
    [InlineData("\"x\\\"y\\\\z\\n\\t\\u0001/\"", "\"x\\\"y\\\\z\\n\\t\\u0001/\"")]
    [InlineData("\"\\u00e9\\ud83d\\ude00\"", "\"é😀\"")]
    [InlineData("\"\\b\\f\\r\\/\\u0041\\u00FF\\uFFFF a\\\"\"", "\"\\b\\f\\r/Aÿ\uFFFF a\\\"\"")]
    [InlineData("[\"\",\"\\u0000\",\"\\\\\"]", "[\"\",\"\\u0000\",\"\\\\\"]")]
    [InlineData("\"中文 ☃ 😀\"", "\"中文 ☃ 😀\"")]
    [InlineData("  true ", "true")]
    [InlineData("null", "null")]
    [InlineData("[null,false,null]", "[null,false,null]")]
    [InlineData("{\"k\":1,\"k\":2}", "{\"k\":2}")]
    [InlineData("\uFEFF[1]", "[1]")]
    // Structural characters and escapes inside strings.
    [InlineData("{\"a,]\":[\"x\\\\\",\",{[\",\"y\\\"]\"],\"b\":[ \n],\"c\":{\t},\"d\":[[1,[2,3]],{\"e\":[4,5,6]}]}",
        "{\"a,]\":[\"x\\\\\",\",{[\",\"y\\\"]\"],\"b\":[],\"c\":{},\"d\":[[1,[2,3]],{\"e\":[4,5,6]}]}")]
    // Keys that differ only where the key cache does not look (same length, ends and middle byte).
    [InlineData("[{\"abcd\":1,\"axcd\":2},{\"axcd\":3,\"abcd\":4},{\"abcd\":5}]", "[{\"abcd\":1,\"axcd\":2},{\"abcd\":4,\"axcd\":3},{\"abcd\":5}]")]
    // Values that differ only where the string cache does not look, and equal to a key.
    [InlineData("[\"abcd\",\"axcd\",\"abcd\",{\"abcd\":\"axcd\"},\"axcd\"]", "[\"abcd\",\"axcd\",\"abcd\",{\"abcd\":\"axcd\"},\"axcd\"]")]
    // Siblings of different sizes: tables are presized like the previous sibling.
    [InlineData("[[1,2,3],[],[4],[5,6,7,8,9,10,11,12],[13,14]]", "[[1,2,3],[],[4],[5,6,7,8,9,10,11,12],[13,14]]")]
    [InlineData("[{\"a\":1,\"b\":2,\"c\":3},{},{\"d\":4},{\"e\":5,\"f\":6,\"g\":7,\"h\":8,\"i\":9}]", "[{\"a\":1,\"b\":2,\"c\":3},{},{\"d\":4},{\"e\":5,\"f\":6,\"g\":7,\"h\":8,\"i\":9}]")]
    public void Round_trips_documents(string json, string expected)
    {
        using var lua = new LuaRunner();
        lua.SetString("input", json);
        // The check is on err and not on v, because a script that wants to tell failure from
        // success has the message to go by. The assert around encode turns its nil-plus-message
        // answer into a raised error, so a refusal fails the test with its reason. Keys are sorted
        // because Lua's table order is unspecified and the expected text is compared exactly.
        lua.Run("""
            local rapidjson = require "rapidjson"
            local v, err = rapidjson.decode(input)
            assert(err == nil, err)
            output = assert(rapidjson.encode(v, { sort_keys = true }))
            """);
        // The number rows show the rule behind the expected text: 18446744073709551616 is 2^64,
        // too large for a 64-bit integer, so it returns as the double 1.8446744073709552E+19.
        // Likewise -0 is read as an integer and loses its sign, while -0.0 is a float and keeps
        // it.
        Assert.Equal(expected, lua.GetString("output"));
    }

    /// <summary>
    /// A number's spelling decides its Lua subtype: a fraction or an exponent makes a float, so 1e2
    /// is the float 100.0 while 1 is an integer. Encode must keep the difference visible, which is
    /// why 3.0 is written as "3.0" and not "3".
    /// </summary>
    [Fact]
    public void Keeps_integers_and_floats_apart()
    {
        using var lua = new LuaRunner();
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so it survives only if
        // integers bypass floating point. The samples are compared through string.pack because ==
        // treats -0.0 and 0.0 as equal; packing exposes the sign bit. The random values stay below
        // 10^300 in magnitude, so they are finite and encode has no reason to refuse them.
        lua.Run("""
            local rapidjson = require "rapidjson"
            local t = rapidjson.decode('[1, 1.0, -7, 1e2, 9007199254740993, 0.1]')
            assert(math.type(t[1]) == "integer")
            assert(math.type(t[2]) == "float" and t[2] == 1.0)
            assert(math.type(t[3]) == "integer" and t[3] == -7)
            assert(math.type(t[4]) == "float" and t[4] == 100.0)
            assert(t[5] == 9007199254740993 and math.type(t[5]) == "integer")
            assert(t[6] == 0.1)
            assert(rapidjson.encode(3.0) == "3.0")
            assert(rapidjson.encode(3) == "3")
            assert(rapidjson.encode(math.maxinteger) == "9223372036854775807")
            assert(rapidjson.encode(math.mininteger) == "-9223372036854775808")
            -- floats come back bit for bit
            local samples = { 0.1, 1/3, -2.5e-310, 1.7976931348623157e308, 5e-324, 123456.789, 2^53, -0.0, 1e21, 4.35 }
            for _, x in ipairs(samples) do
              local y = rapidjson.decode(rapidjson.encode(x))
              assert(math.type(y) == "float", tostring(x))
              assert(string.pack("<d", y) == string.pack("<d", x), tostring(x) .. " became " .. tostring(y))
            end
            for i = 1, 200 do
              local x = (math.random() - 0.5) * 10 ^ math.random(-300, 300)
              assert(rapidjson.decode(rapidjson.encode({ x }))[1] == x)
            end
            """);
    }

    /// <summary>
    /// Storing nil in a Lua table removes the entry, so JSON null needs a value of its own. With
    /// the sentinel, [null,1,null] keeps length 3 and {"a":null} keeps its member. It also
    /// separates a successful decode of "null", which gives the sentinel, from a failure, which
    /// gives nil.
    /// </summary>
    [Fact]
    public void Null_sentinel_keeps_positions_and_members()
    {
        using var lua = new LuaRunner();
        lua.Run("""
            local rapidjson = require "rapidjson"
            local null = rapidjson.null
            local t = rapidjson.decode('[null, 1, null]')
            assert(#t == 3 and t[1] == null and t[2] == 1 and t[3] == null)
            local o = rapidjson.decode('{"a":null}')
            assert(o.a == null)
            assert(rapidjson.encode({ null }) == "[null]")
            assert(rapidjson.encode(null) == "null")
            assert(rapidjson.encode({ a = null }) == '{"a":null}')
            assert(rapidjson.decode("null") == null)
            """);
    }

    /// <summary>
    /// Pins the order in which encode picks a container kind. An explicit mark, from array(),
    /// object() or a __jsontype metatable field, wins over the contents and over
    /// empty_table_as_array. Without a mark, keys of exactly 1..n give an array, and an empty table
    /// gives {} unless the option asks for []. An array mark writes only the sequence: { 1, 2, x =
    /// 3 } becomes [1,2], whereas the same table unmarked becomes an object with three members.
    /// </summary>
    [Fact]
    public void Decides_arrays_and_objects()
    {
        using var lua = new LuaRunner();
        // The enc helper raises encode's message on failure, so each line can compare text
        // directly. Cases that yield an object with several members pass sorted; those that omit
        // it have at most one member per object, so their text does not depend on table order.
        lua.Run("""
            local rapidjson = require "rapidjson"
            local enc = function(v, o) return assert(rapidjson.encode(v, o)) end
            local sorted = { sort_keys = true }
            assert(enc({ 1, 2, 3 }) == "[1,2,3]")
            assert(enc({}) == "{}")
            assert(enc({}, { empty_table_as_array = true }) == "[]")
            assert(enc({ a = {} }, { empty_table_as_array = true }) == '{"a":[]}')
            assert(enc(rapidjson.array()) == "[]")
            assert(enc(rapidjson.object()) == "{}")
            assert(enc(rapidjson.object({}), { empty_table_as_array = true }) == "{}")
            assert(enc(rapidjson.object({ 10, 20 }), sorted) == '{"1":10,"2":20}')
            assert(enc(rapidjson.array({ 1, 2, x = 3 })) == "[1,2]")
            assert(enc(setmetatable({}, { __jsontype = "array" })) == "[]")
            assert(enc(setmetatable({ 5 }, { __jsontype = "object" })) == '{"1":5}')
            -- keys other than exactly 1..n make an object, nothing is dropped
            assert(enc({ 1, 2, x = 3 }, sorted) == '{"1":1,"2":2,"x":3}')
            assert(enc({ [1] = "a", [3] = "c" }, sorted) == '{"1":"a","3":"c"}')
            assert(enc({ [2] = "b" }) == '{"2":"b"}')
            assert(enc({ [1.5] = true }) == '{"1.5":true}')
            assert(enc({ [0] = 1 }) == '{"0":1}')
            -- marks survive a round trip, so empty containers keep their kind
            local d = rapidjson.decode('{"list":[],"map":{}}')
            assert(enc(d, sorted) == '{"list":[],"map":{}}')
            assert(rapidjson.isarray(d.list) and not rapidjson.isobject(d.list))
            assert(rapidjson.isobject(d.map) and not rapidjson.isarray(d.map))
            -- re-marking a decoded table does not change the shared marks of others
            rapidjson.object(d.list)
            assert(enc(d.list) == "{}")
            assert(enc(rapidjson.decode("[]")) == "[]")
            -- a table with its own metatable keeps it and gets the field
            local mt = { __index = function() return 1 end }
            local t = rapidjson.array(setmetatable({}, mt))
            assert(getmetatable(t) == mt and mt.__jsontype == "array")
            assert(rapidjson.isarray({ 1, 2 }) and rapidjson.isobject({ a = 1 }) and rapidjson.isobject({}))
            assert(not rapidjson.isarray("x") and not rapidjson.isobject(3))
            """);
    }

    /// <summary>
    /// Empty containers stay on one line even in pretty mode, and the array mark on none is what
    /// makes it [] where the unmarked empty table gives {}. Sorting the keys fixes the line order
    /// so that the whole text can be compared.
    /// </summary>
    [Fact]
    public void Pretty_output_indents_with_four_spaces()
    {
        using var lua = new LuaRunner();
        lua.Run("""
            local rapidjson = require "rapidjson"
            out = rapidjson.encode({ name = "x", list = { 1, 2 }, empty = {}, none = rapidjson.array() }, { pretty = true, sort_keys = true })
            """);
        Assert.Equal("{\n    \"empty\": {},\n    \"list\": [\n        1,\n        2\n    ],\n    \"name\": \"x\",\n    \"none\": []\n}", lua.GetString("out"));
    }

    /// <summary>
    /// Integer keys are turned into text before sorting, so "10" comes before "2" because the byte
    /// for 1 is lower than the byte for 2. Upper case precedes lower case, a prefix precedes the
    /// longer key ("a" before "aa"), and "é" comes last because its UTF-8 form starts with 0xC3.
    /// The nested table shows that the option reaches inner objects too.
    /// </summary>
    [Fact]
    public void Sort_keys_orders_by_bytes()
    {
        using var lua = new LuaRunner();
        lua.Run("""
            local rapidjson = require "rapidjson"
            local t = { b = 1, a = 2, B = 3, ["é"] = 4, [10] = 5, [2] = 6, aa = { z = 1, y = 2 } }
            out = rapidjson.encode(t, { sort_keys = true })
            """);
        Assert.Equal("{\"10\":5,\"2\":6,\"B\":3,\"a\":2,\"aa\":{\"y\":2,\"z\":1},\"b\":1,\"é\":4}", lua.GetString("out"));
    }

    [Fact]
    public void Passes_utf8_unchanged_and_escapes_only_what_json_needs()
    {
        using var lua = new LuaRunner();
        // The C# raw string hands the backslashes to Lua untouched, so it is Lua that turns \0
        // into a single NUL byte. The slash in </script> must come out bare, since JSON allows it
        // unescaped.
        lua.Run("""
            local rapidjson = require "rapidjson"
            out = rapidjson.encode({ "中文", "😀", "a\"b\\c\r\n\0", "</script>" })
            back = rapidjson.decode(out)[3]
            """);
        Assert.Equal("[\"中文\",\"😀\",\"a\\\"b\\\\c\\r\\n\\u0000\",\"</script>\"]", lua.GetString("out"));
        // Compared as bytes so that the trailing NUL counts. The u8 literal contains the NUL
        // because it is written out; the terminator C# adds after such a literal lies outside its
        // length.
        Assert.Equal("a\"b\\c\r\n\0"u8.ToArray(), lua.GetBytes("back"));
    }

    // Invalid text: decode answers nil and a message, never raises, never crashes.
    [Theory]
    [InlineData("", "invalid JSON")]
    [InlineData("   ", "invalid JSON")]
    [InlineData("{", "invalid JSON")]
    [InlineData("[1,]", "invalid JSON")]
    [InlineData("{\"a\" 1}", "invalid JSON")]
    [InlineData("nul", "invalid JSON")]
    [InlineData("[1] x", "invalid JSON")]
    [InlineData("[1] [2]", "invalid JSON")]
    [InlineData("// c\n1", "invalid JSON")]
    [InlineData("'a'", "invalid JSON")]
    [InlineData("[NaN]", "invalid JSON")]
    [InlineData("\"\\x\"", "invalid JSON")]
    [InlineData("1e400", "out of range")]
    [InlineData("{\"a\":[1,2,{\"b\":}]}", "line 1, byte 16")]
    public void Rejects_bad_json(string json, string expectedInMessage)
    {
        using var lua = new LuaRunner();
        lua.SetString("input", json);
        // Both halves of the answer are checked: v must be nil and err must be a string. An
        // exception raised by decode would escape Run and fail the test, which is how the rule
        // against raising is enforced.
        lua.Run("""
            local rapidjson = require "rapidjson"
            local v, err = rapidjson.decode(input)
            assert(v == nil and type(err) == "string")
            msg = err
            """);
        // The position counts bytes from one. In {"a":[1,2,{"b":}]} the colon after "b" is byte
        // 15, so the brace found where a value should be is byte 16. 1e400 has its own message
        // because it is well-formed JSON whose value does not fit a double.
        Assert.Contains(expectedInMessage, lua.GetString("msg"));
    }

    // Mutated documents: decode accepts exactly what System.Text.Json accepts, and what it accepts
    // has the same value. (Numbers beyond the double range are the one refusal of ours.)
    [Fact]
    public void Accepts_and_refuses_like_system_text_json()
    {
        // The seeds between them hold objects, arrays, strings with escapes, integers, fractions,
        // exponents, literals, outer white space and deep nesting, so that a few edits can hit
        // each kind of token.
        string[] seeds =
        [
            """{"a":[1,-2.5,3e2,0,-0.0,1E-7],"b":{"c":"x\"y\\z\n\u00e9\/","e":[]},"f":true,"g":false,"h":null}""",
            """[ {"id": 10, "tags": ["s", "t"]}, {"id": 11, "tags": []}, 9223372036854775807, "" ]""",
            "  \"top\"  ",
            "[[[],[[]]],{\"k\":{\"k\":{\"k\":[0.5]}}}]",
        ];
        // Limited to characters that mean something in JSON, including the letters of true, false
        // and null, so that many edited texts stay close to valid. Fully random characters would
        // almost always be refused and test little.
        const string alphabet = "{}[]:,\" \\0123456789-+.eEtrufalsn \t\n/bx";
        // A fixed seed makes each run repeat the same sequence of documents, so a failure can be
        // reproduced.
        var rng = new Random(20261223);
        using var lua = new LuaRunner();
        // Assigned without local on purpose: one state serves all rounds, and a local would vanish
        // at the end of this chunk while later chunks still need the module.
        lua.Run("rapidjson = require 'rapidjson'");
        int accepted = 0, refused = 0;
        for (int round = 0; round < 4000; round++)
        {
            var text = new StringBuilder(seeds[rng.Next(seeds.Length)]);
            for (int edits = rng.Next(1, 4); edits > 0; edits--)
            {
                // The position may equal the length. Insert then appends, while remove and replace
                // have no character there and leave the text as it is, so a round can also test an
                // unchanged seed.
                int at = rng.Next(text.Length + 1);
                char c = alphabet[rng.Next(alphabet.Length)];
                switch (rng.Next(3))
                {
                    case 0: text.Insert(at, c); break;
                    case 1: if (at < text.Length) text.Remove(at, 1); break;
                    default: if (at < text.Length) text[at] = c; break;
                }
            }
            string json = text.ToString();
            // Stays null when the reference parser refuses the text. The JSON value null still
            // gives a document object, so the two cases cannot be confused. The same MaxDepth goes
            // to both sides, otherwise a nesting limit would show up as a false disagreement.
            JsonDocument? expected = null;
            try { expected = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = RapidJsonModule.MaxDepth }); }
            catch (JsonException) { }
            // A using statement accepts null, so refused texts need no separate branch for
            // disposal.
            using (expected)
            {
                lua.SetString("input", json);
                // Refusal is recognised by nil together with a message. Both results are globals
                // so that C# can read them, and each round overwrites both, so nothing from an
                // earlier round is left behind. Keys are not sorted here because SameValue looks
                // members up by name.
                lua.Run("""
                    local v, err = rapidjson.decode(input)
                    if v == nil and err ~= nil then result, ok = err, "no"
                    else result, ok = assert(rapidjson.encode(v)), "yes" end
                    """);
                string result = lua.GetString("result");
                if (lua.GetString("ok") == "no")
                {
                    refused++;
                    // A refusal is right if the reference refused too, or if the number was too
                    // large for a double, which the reference accepts because it keeps the digits
                    // as text.
                    Assert.True(expected == null || result.Contains("number out of range"), $"refused {json}: {result}");
                    // Replacing one message with the other lets a single StartsWith accept either
                    // beginning, so a refusal with some other opening text fails.
                    Assert.StartsWith("invalid JSON", result.Replace("number out of range", "invalid JSON"));
                    continue;
                }
                accepted++;
                Assert.True(expected != null, $"accepted {json}");
                // For {"k":1,"k":2} the reference keeps both members while decode keeps one, so
                // SameValue would count 2 against 1 and report a difference that is intended. Such
                // texts are still counted as accepted.
                if (HasDuplicateKeys(expected!.RootElement)) continue; // the last one wins here
                using var back = JsonDocument.Parse(result);
                Assert.True(SameValue(expected.RootElement, back.RootElement), $"{json} came back as {result}");
            }
        }
        // Guards against a test that proves nothing: if the edits broke nearly every text, or
        // hardly any, one side of the comparison would go untested.
        Assert.True(accepted > 200 && refused > 200, $"accepted {accepted}, refused {refused}");

        // Any bytes at all (cut UTF-8, NULs, stray quotes) give a value or a message, nothing else.
        byte[] seed = Encoding.UTF8.GetBytes("""{"é":["\u00e9",1.5e3,"中文"],"k":[true,null,{"x":"\ud83d\ude00"}]}""");
        for (int round = 0; round < 2000; round++)
        {
            // Even rounds damage a copy of the seed, odd rounds scatter a few random bytes over a
            // zero-filled array of 1 to 39 bytes. The copy keeps the damage of one round from
            // piling up in the next.
            byte[] bytes = round % 2 == 0 ? (byte[])seed.Clone() : new byte[rng.Next(1, 40)];
            for (int edits = rng.Next(1, 6); edits > 0; edits--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            // Passed as bytes because arbitrary bytes, such as half of a UTF-8 sequence, would not
            // survive conversion through a .NET string.
            lua.SetBytes("input", bytes);
            // When pcall reports failure, v holds the raised error, hence assert(ok, v). Only the
            // form of the answer is checked here, not its value; v ~= nil is enough for success
            // because JSON null decodes to a sentinel.
            lua.Run("""
                local ok, v, err = pcall(rapidjson.decode, input)
                assert(ok, v)
                assert(v ~= nil or (err:find("^invalid JSON") or err:find("^number out of range")), err)
                """);
        }
    }

    // Like JsonElement.DeepEquals, except that an integer beyond 64 bits equals the nearest double,
    // which is what decode gives for it.
    private static bool SameValue(JsonElement a, JsonElement b)
    {
        // Two values that fit 64 bits are compared as integers, since 9007199254740992 and
        // 9007199254740993 would be equal as doubles. If either does not fit, or is written with a
        // fraction or exponent, both are compared as doubles.
        if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number)
            return a.TryGetInt64(out long x) && b.TryGetInt64(out long y) ? x == y : a.GetDouble() == b.GetDouble();
        // True and False are separate kinds, so differing booleans already end here.
        if (a.ValueKind != b.ValueKind) return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                // ToDictionary throws on a repeated name in b. Equal counts plus a match for each
                // member of a prove the same set of names only if a has no repeats, which the
                // caller ensures with HasDuplicateKeys.
                var other = b.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
                return a.EnumerateObject().Count() == other.Count
                    && a.EnumerateObject().All(p => other.TryGetValue(p.Name, out var v) && SameValue(p.Value, v));
            case JsonValueKind.Array:
                // The lengths are compared first because Zip stops at the shorter array: [1]
                // against [1,2] would otherwise pass.
                return a.GetArrayLength() == b.GetArrayLength() && a.EnumerateArray().Zip(b.EnumerateArray()).All(z => SameValue(z.First, z.Second));
            default:
                return JsonElement.DeepEquals(a, b);
        }
    }

    private static bool HasDuplicateKeys(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>();
                foreach (var p in e.EnumerateObject())
                    if (!names.Add(p.Name) || HasDuplicateKeys(p.Value)) return true;
                return false;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                    if (HasDuplicateKeys(x)) return true;
                return false;
            default:
                return false;
        }
    }

    [Fact]
    public void Rejects_invalid_utf8_and_too_deep_nesting_on_decode()
    {
        using var lua = new LuaRunner();
        lua.Run($$"""
            local rapidjson = require "rapidjson"
            local v, err = rapidjson.decode('["\xff\xfe"]')
            assert(v == nil and err:find("not valid UTF%-8"), err)
            v, err = rapidjson.decode('{"\xc3":1}')
            assert(v == nil and err:find("not valid UTF%-8"), err)
            v, err = rapidjson.decode('["\\ud800"]')
            assert(v == nil and err:find("invalid JSON"), err)
            local ok = rapidjson.decode(string.rep("[", {{RapidJsonModule.MaxDepth}}) .. string.rep("]", {{RapidJsonModule.MaxDepth}}))
            assert(type(ok) == "table")
            v, err = rapidjson.decode(string.rep("[", {{RapidJsonModule.MaxDepth + 1}}) .. string.rep("]", {{RapidJsonModule.MaxDepth + 1}}))
            assert(v == nil and err:find("nesting deeper than {{RapidJsonModule.MaxDepth}}"), err)
            v, err = rapidjson.decode(string.rep('{"a":', 100000))
            assert(v == nil and err:find("nesting"), err)
            """);
    }

    [Fact]
    public void Repeated_decodes_leave_their_garbage_to_the_collector()
    {
        using var lua = new LuaRunner();
        // The full collection before the first measurement gives a clean baseline, and one is then
        // the size of a single live result in KB. If the 60 dropped results stayed, growth would
        // be near 61 times one, far above the bound of 10. The bound leaves room for garbage still
        // awaiting a cycle. Using keep at the end holds it alive, so the measured result cannot be
        // collected midway.
        lua.Run("""
            local rapidjson = require "rapidjson"
            local parts = {}
            for i = 1, 2000 do parts[i] = '{"id":' .. i .. ',"name":"item ' .. i .. '","tags":["a","b"]}' end
            local text = "[" .. table.concat(parts, ",") .. "]"
            collectgarbage()
            local before = collectgarbage("count")
            local keep = rapidjson.decode(text)
            local one = collectgarbage("count") - before
            for i = 1, 60 do local t = rapidjson.decode(text) end
            local grown = collectgarbage("count") - before
            -- Without collection the heap would hold all 61 results.
            assert(grown < one * 10, string.format("heap grew by %.0f KB, one result is %.0f KB", grown, one))
            -- and the collector still runs for plain garbage right after (about 30 MB if it did not)
            local mid = collectgarbage("count")
            for i = 1, 400000 do local t = { i } end
            grown = collectgarbage("count") - mid
            assert(grown < one * 10, string.format("heap grew by %.0f KB after the decodes", grown))
            assert(#keep == 2000)
            """);
    }

    [Fact]
    public void Encode_reports_values_it_cannot_write()
    {
        using var lua = new LuaRunner();
        // Patterns passed to fails are Lua patterns, so a literal hyphen is written %-. The second
        // cycle runs through an inner table, so comparing a table only with its direct parent
        // would miss it. The deep chain has no cycle and must fail on depth alone. The shared
        // table shows that the cycle check must concern the tables currently being written, not
        // those already finished. Finally, decode(12) works because Lua lets a number stand in for
        // a string argument, giving the text "12".
        lua.Run($$"""
            local rapidjson = require "rapidjson"
            local function fails(v, pattern)
              local s, err = rapidjson.encode(v)
              assert(s == nil and type(err) == "string" and err:find(pattern), tostring(err))
            end
            local cyc = {} cyc.self = cyc
            fails(cyc, "cycle")
            local a = {} a[1] = { a }
            fails(a, "cycle")
            local deep = {} local cur = deep
            for i = 1, {{RapidJsonModule.MaxDepth + 5}} do cur[1] = {} cur = cur[1] end
            fails(deep, "nesting deeper")
            fails({ 0/0 }, "non%-finite")
            fails({ x = math.huge }, "non%-finite")
            fails(-math.huge, "non%-finite")
            fails({ print }, "function")
            fails({ coroutine.create(print) }, "thread")
            fails({ [true] = 1 }, "key of type boolean")
            fails({ [{}] = 1 }, "key of type table")
            fails({ "\xff" }, "UTF%-8")
            fails({ ["\xc3"] = 1 }, "UTF%-8")
            -- the same table twice is not a cycle
            local shared = { 1 }
            assert(rapidjson.encode({ shared, shared }) == "[[1],[1]]")
            -- argument errors are raised at the caller
            local ok, err = pcall(rapidjson.encode, {}, 5)
            assert(not ok and err:find("bad argument #2 to 'encode'"), err)
            ok, err = pcall(rapidjson.decode, nil)
            assert(not ok and err:find("bad argument #1 to 'decode'"), err)
            ok, err = pcall(rapidjson.decode, {})
            assert(not ok and err:find("string expected"), err)
            assert(rapidjson.decode(12) == 12)
            """);
    }

    /// <summary>
    /// Failed calls leave early, so anything they left behind, such as a record of open tables or a
    /// depth count, would disturb later calls. Fifty failures of each kind precede one normal
    /// encode to bring that out. The second state loads the module while the first is still alive,
    /// so state shared between them would show.
    /// </summary>
    [Fact]
    public void Module_works_after_errors_and_in_several_states()
    {
        using var a = new LuaRunner();
        using var b = new LuaRunner();
        a.Run("""
            local rapidjson = require "rapidjson"
            for i = 1, 50 do
              assert(rapidjson.decode("[") == nil)
              local c = {} c[1] = c
              assert(rapidjson.encode(c) == nil)
            end
            assert(rapidjson.encode({ 1, { a = "b" } }) == '[1,{"a":"b"}]')
            """);
        b.Run("""
            local rapidjson = require "rapidjson"
            assert(rapidjson.decode('{"x":[true]}').x[1] == true)
            assert(rapidjson._NAME == "rapidjson")
            """);
    }

    [Fact]
    public void Large_document_survives_decode_and_encode()
    {
        string json = JsonSamples.Document(300_000);
        using var lua = new LuaRunner();
        lua.SetString("input", json);
        lua.Run("""
            local rapidjson = require "rapidjson"
            local v = assert(rapidjson.decode(input))
            output = assert(rapidjson.encode(v))
            pretty = assert(rapidjson.encode(v, { pretty = true, sort_keys = true }))
            """);
        using var expected = JsonDocument.Parse(json);
        using var compact = JsonDocument.Parse(lua.GetBytes("output"));
        using var pretty = JsonDocument.Parse(lua.GetBytes("pretty"));
        // DeepEquals ignores member order, so the unsorted compact text can be compared with the
        // source directly. It is stricter than SameValue on numbers, which means each price must
        // survive as a double without loss.
        Assert.True(JsonElement.DeepEquals(expected.RootElement, compact.RootElement));
        Assert.True(JsonElement.DeepEquals(expected.RootElement, pretty.RootElement));
    }
}

/// <summary>Deterministic sample documents for tests and benchmarks.</summary>
public static class JsonSamples
{
    /// <summary>
    /// The fixed random seed gives the same text for the same size, so tests and benchmarks see
    /// identical input. The size is approximate: the loop checks the length before adding an item,
    /// so the last item and the tail go past it. It also counts UTF-16 characters, while the check
    /// mark in each name takes three bytes in UTF-8.
    /// </summary>
    public static string Document(int approxBytes)
    {
        var rng = new Random(1234);
        var sb = new StringBuilder(approxBytes + 1024);
        sb.Append("{\"items\":[");
        for (int i = 0; sb.Length < approxBytes; i++)
        {
            if (i > 0) sb.Append(',');
            // The invariant culture keeps a point as the decimal separator; a comma from the
            // machine's culture would break the JSON. The "R" format writes enough digits to read
            // the same double back.
            sb.Append("{\"id\":").Append(i)
              .Append(",\"name\":\"item ").Append(i).Append(" ✓\"")
              .Append(",\"price\":").Append((rng.NextDouble() * 1000).ToString("R", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"tags\":[\"a\",\"b\\n\",\"c\"]")
              .Append(",\"active\":").Append(i % 2 == 0 ? "true" : "false")
              .Append(",\"owner\":null")
              .Append(",\"pos\":{\"x\":").Append(rng.Next(-1000, 1000)).Append(",\"y\":").Append(rng.Next(-1000, 1000)).Append('}')
              .Append('}');
        }
        // One empty object and one empty array at the end make the round trip fail if decode loses
        // the kind of an empty container.
        sb.Append("],\"count\":1,\"empty\":{},\"none\":[]}");
        return sb.ToString();
    }
}
