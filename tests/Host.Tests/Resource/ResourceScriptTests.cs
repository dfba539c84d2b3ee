/*
 * Drives the resource facade and the pools from Lua source and checks the results from C#. The
 * constructor puts a Lua state of its own into the static LuaEnvSingleton.instance and publishes
 * one bundle with its manifest; Dispose puts the former state back. Answers reach Lua functions by
 * name in later frames, so a test runs a script, steps the rig until the effect shows, and only
 * then checks.
 */
using Engine.Core;
using Host.Tests.HostBoot;
using Scripting;

namespace Host.Tests.Resource;

/// <summary>The facade and the pools as the scripts reach them, through the live Lua state.</summary>
[Collection(HostBootCollection.Name)]
public sealed class ResourceScriptTests : IDisposable
{
    private const string P = ResourceRig.Platform;
    private readonly ResourceRig _rig = new();
    private readonly LuaState _lua = new();
    /// <summary>
    /// Read before the constructor body replaces the shared instance, so Dispose can restore it.
    /// </summary>
    private readonly LuaState? _oldState = LuaEnvSingleton.instance;

    public ResourceScriptTests()
    {
        // The scripts use these types by name, so they must be exposed before the first DoString.
        _lua.ExposeDeclared(typeof(ResourceWaper).Assembly);
        LuaEnvSingleton.instance = _lua;
        _rig.Publish(ResourceRig.Bundle(P + "/ui/a.ab"));
        _rig.PublishManifest("ui_mf", (P + "/ui/a.ab", []));
    }

    public void Dispose()
    {
        LuaEnvSingleton.instance = _oldState;
        _lua.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Scripts_initialise_a_group_make_a_copy_and_pool_it()
    {
        // The third request names a Lua function that does not exist. It is still served and
        // counted, but leaves no log entry.
        _lua.DoString("""
            log = {}
            function onInit(name) log[#log + 1] = "init:" .. name end
            function onMade(obj, arg, ab) log[#log + 1] = arg .. ":" .. ab; made = obj end
            ResourceWaper.init("pc", "ui_mf", "onInit")
            ResourceWaper.Instantiate("ui/a.ab", "T", "onMade", "first")
            ResourceWaper.Instantiate("ui/a.ab", "T", "noSuchFunction", "second")
            """, "start");
        // Waiting for made alone could end before the second request is served, and the count
        // below would then be too low.
        _rig.RunUntil(() => _lua.DoString("return made ~= nil", "poll")[0] is true && _rig.Manager.m_LoadRequests.Count == 0);
        var results = _lua.DoString("""
            local pools = EzResourceManager.Instance
            pools:InitPool("copies", 1, made, PoolInflationType.DOUBLE)
            local a = pools:GetObjectFromPool("copies", nil, true, 0)
            local b = pools:GetObjectFromPool("copies", nil, false, 0)
            return table.concat(log, "|"), isNull(a), isNull(b), ResourceWaper.UnloadAssetBundle("ui/a.ab", false)
            """, "pool");
        // The last false is the unload result: the count went from 2 to 1, so the bundle stays.
        Assert.Equal(["init:ui_mf|first:ui/a.ab", false, false, false], results);
        Assert.Equal(1, _rig.Count(P + "/ui/a.ab")); // two requests served, one released
        Assert.Equal(2, EzResourceManager.Instance.poolDict["copies"].objectsInUse);
        Assert.IsType<SceneObject>(_lua.GetGlobal("made"));
    }

    [Fact]
    public void An_answer_that_comes_after_the_state_was_released_boots_no_new_state()
    {
        _lua.DoString("""
            function onInit(name) inited = name end
            ResourceWaper.init("pc", "ui_mf", "onInit")
            """, "start");
        // No frame has been stepped since init, so the answer to onInit is still due when the
        // state goes.
        LuaEnvSingleton.destroyEnv();
        // the answer is given in the same step that records the manifest
        _rig.RunUntil(() => _rig.Manager.m_AssetBundleManifest_map.ContainsKey("pc/ui"));
        Assert.Null(LuaEnvSingleton.instance);
    }
}
