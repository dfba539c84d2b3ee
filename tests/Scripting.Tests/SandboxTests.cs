/*
 * Checks what a script can reach in a state from TestLua.Create, which exposes the assembly's
 * declared types and sets no module loader. Each test builds its own state, runs Lua through Eval
 * or DoString, and compares the returned values or the text of the LuaScriptException. Eval gives
 * only the first result, DoString the whole array. HostLoaderShadowsNothingAndRunsText is the one
 * test that installs a loader with SetLoader.
 */
namespace Scripting.Tests;

public class SandboxTests
{
    [Theory]
    [InlineData("return luanet")]
    [InlineData("return import")]
    [InlineData("return package.loadlib")]
    [InlineData("return package.searchpath")]
    [InlineData("return System.IO")]
    [InlineData("return System.Numerics.Matrix4x4")]
    [InlineData("return System.Numerics.Vector3(1, 2, 3).GetType")]
    [InlineData("return CLRPackage")]
    [InlineData("return Fx.Secret")]
    [InlineData("return Fx.Square")]
    [InlineData("return Fx.Thing('a').GetType")]
    [InlineData("return Fx.Thing('a').GetHashCode")]
    [InlineData("return Fx.Thing('a').Equals")]
    [InlineData("return Fx.Thing('a').ToString")]
    public void NothingUndeclaredIsReachable(string code)
    {
        using var lua = TestLua.Create();
        // Null means the last lookup gave nil without raising: an error would throw out of
        // DoString and fail the case. So the parents on each path, such as System in System.IO,
        // must still index cleanly.
        Assert.Null(lua.Eval(code));
    }

    [Fact]
    public void ReflectionObjectsReturnedByMembersAreOpaque()
    {
        using var lua = TestLua.Create();
        // pcall turns each refused access into false, so one chunk can report all four results.
        var r = lua.DoString("""
            local t = Fx.Holder():WhatType()
            local ok1 = pcall(function() return t.Assembly end)
            local ok2 = pcall(function() return t:GetMethods() end)
            return type(t), ok1, ok2, tostring(t)
            """, "=t");
        Assert.Equal(["userdata", false, false, "Fx.Holder"], r);
    }

    [Fact]
    public void OnlyThePreloadAndHostSearchersRemain()
    {
        using var lua = TestLua.Create();
        // Stock Lua has four searchers, the last three of which look on package.path and
        // package.cpath. Lua integers arrive as long, hence 2L.
        Assert.Equal([2L, "", ""], lua.DoString("return #package.searchers, package.path, package.cpath"));
    }

    [Fact]
    public void FilesOnPackagePathCannotBeRequired()
    {
        string dir = Directory.CreateTempSubdirectory("luasandbox").FullName;
        try
        {
            // The module really exists and would load, so a failing require cannot be blamed on a
            // missing file.
            File.WriteAllText(Path.Combine(dir, "evil.lua"), "return 'loaded from disk'");
            using var lua = TestLua.Create();
            lua.SetGlobal("dir", dir);
            // Assigning the paths raises no error; it is require that fails.
            var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("""
                package.path = dir .. '/?.lua'
                package.cpath = dir .. '/?.so'
                return require('evil')
                """, "=t"));
            Assert.Contains("module 'evil' not found", ex.Message);
            // This text shows the search got as far as the host's searcher, which had no loader to
            // ask.
            Assert.Contains("no module loader installed", ex.Message);
        }
        finally
        {
            // Runs even when an assertion fails; the state, scoped to the try block, is disposed
            // first.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void UndeclaredValuesAreOpaque()
    {
        using var lua = TestLua.Create();
        var r = lua.DoString("""
            local s = Fx.Echo.MakeSecret()
            local okRead, errRead = pcall(function() return s.Password end)
            local okCall, errCall = pcall(function() return s:Reveal() end)
            return type(s), okRead, errRead, okCall, Fx.Echo.Peek(s), isNull(s)
            """, "=t");
        Assert.Equal("userdata", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("attempt to index a Fx.Secret value", (string)r[2]!);
        Assert.Equal(false, r[3]);
        // It still goes back to the host intact.
        Assert.Equal("hunter2", r[4]);
        // An opaque value is still a live object, so isNull must not take it for null.
        Assert.Equal(false, r[5]);
    }

    [Fact]
    public void MetatablesOfHostValuesAreLocked()
    {
        using var lua = TestLua.Create();
        // Lua's __metatable field makes getmetatable answer with a plain string, and makes
        // setmetatable raise the error checked below.
        Assert.Equal("Fx.Thing", lua.Eval("return getmetatable(Fx.Thing('a'))"));
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("setmetatable(Fx.Echo, {})", "=t"));
        Assert.Contains("cannot change a protected metatable", ex.Message);
    }

    [Fact]
    public void HostLoaderShadowsNothingAndRunsText()
    {
        using var lua = TestLua.Create();
        // Records each name the loader is asked for, which shows when require answers from its
        // cache.
        var seen = new List<string>();
        lua.SetLoader(name =>
        {
            seen.Add(name);
            return name switch
            {
                "a.b.c" => new LoadResult("return { path = select(2, ...), name = ... }"u8.ToArray(), "@a/b/c.lua", "/root/a/b/c.lua"),
                "empty" => new LoadResult([], "@empty.lua", "/root/empty.lua"),
                "bom" => new LoadResult([0xEF, 0xBB, 0xBF, .. "return 'no mark'"u8], "@bom.lua", "/root/bom.lua"),
                "broken" => new LoadResult("return ("u8.ToArray(), "@broken.lua", "/root/broken.lua"),
                "binary" => new LoadResult([0x1b, 0x4c, 0x75, 0x61], "@binary.lua", "/root/binary.lua"),
                "throws" => throw new IOException("disk gone"),
                _ => LoadResult.NotFound("/root/" + name + ".lua"),
            };
        });
        // Five expressions give six values: require also returns the path, and only the last call
        // in a list keeps its extra results. The empty chunk returns nothing, so its module value
        // is true.
        var r = lua.DoString("local m, path = require('a.b.c') return m.name, m.path, path, require('a.b.c') == m, require('empty')");
        Assert.Equal(["a.b.c", "/root/a/b/c.lua", "/root/a/b/c.lua", true, true, "/root/empty.lua"], r);
        // a.b.c was required twice but asked for once.
        Assert.Equal(["a.b.c", "empty"], seen);
        Assert.Equal("no mark", lua.Eval("return (require('bom'))"));

        var broken = Assert.Throws<LuaScriptException>(() => lua.DoString("require('broken')"));
        // The file path here is LoadResult's third argument, while the position checked next,
        // broken.lua:1:, comes from the chunk name in the second.
        Assert.Contains("error loading module 'broken' from file '/root/broken.lua'", broken.Message);
        Assert.Contains("broken.lua:1:", broken.Message);
        var binary = Assert.Throws<LuaScriptException>(() => lua.DoString("require('binary')"));
        Assert.Contains("attempt to load a binary chunk", binary.Message);
        // An exception thrown inside the loader reaches the host as a script error that keeps its
        // type and message.
        var throws = Assert.Throws<LuaScriptException>(() => lua.DoString("require('throws')"));
        Assert.Contains("System.IO.IOException: disk gone", throws.Message);
        var missing = Assert.Throws<LuaScriptException>(() => lua.DoString("require('nope.x')"));
        Assert.Contains("no file '/root/nope.x.lua'", missing.Message);
    }
}
