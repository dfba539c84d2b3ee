/*
 * Checks that module openers registered with AddBuiltin on a LuaState can be required from a
 * script, are opened once, and raise argument errors that pcall catches.
 */
using Scripting.Modules;

namespace Scripting.Tests.Modules;

// The host registers both modules on its own Lua state; scripts then require them by name.
public class BuiltinRegistrationTests
{
    [Fact]
    public void Modules_open_through_the_runtime_builtins()
    {
        using var state = new LuaState();
        state.AddBuiltin("rapidjson", RapidJsonModule.Open);
        state.AddBuiltin("pb", PbModule.Open);
        object?[] r = state.DoString("""
            local rapidjson = require "rapidjson"
            local pb = require "pb"
            assert(require "rapidjson" == rapidjson, "opened once")
            local ok, err = pcall(rapidjson.encode, {}, 1)
            assert(not ok and err:find("bad argument #2"))
            return rapidjson.encode({ 1, { a = true } }), pb.tohex(pb.fromhex("0a0b")), type(pb.decode)
            """);
        // pb.tohex writes upper-case pairs with a space between them, so 0a0b comes back as 0A 0B.
        Assert.Equal(["[1,{\"a\":true}]", "0A 0B", "function"], r);
    }
}
