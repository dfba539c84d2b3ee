/*
 * Tests the static helpers that scripts call: colours, text and hash functions, gzip, walks over
 * the object tree, debug lines, the device id, scene loading, native calls and file reads. The rig
 * is configured with known device values, so the expected results can be written as constants.
 * Native calls are checked on the simulated Java side by method name, arguments and released
 * handles. File reads answer later through a named script global, so those tests step the rig
 * until enough calls are recorded.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Core;
using Engine.Logging;
using Platform;
using Platform.Simulated;

namespace Host.Tests.Platform;

/// <summary>A UI effect component for the switch test.</summary>
public sealed class OutlineEffect : Component, IUIEffect
{
}

/// <summary>The script utilities: colours, texts, gzip, hierarchy, drawing, file reads, device id and native calls.</summary>
[Collection(PlatformCollection.Name)]
public sealed class UtilsTests : IDisposable
{
    /// <summary>
    /// The native call rows further down expect exactly this locale, version code and installed
    /// app, so change them together.
    /// </summary>
    private readonly PlatformRig _rig = new(configure: s =>
    {
        s.Device.MachineId = "machine-1234";
        s.Activity.Locale = "zh_CN";
        s.Activity.BundleVersionCode = "321";
        s.Activity.InstalledApps = ["com.chat.app"];
    });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// In the short forms each digit is doubled: "#f008" reads as FF, 00, 00, 88, which gives an
    /// alpha of 136/255, about 0.533. Without alpha digits the alpha is 1. Names match in any case,
    /// as "White" shows.
    /// </summary>
    public static TheoryData<string?, float, float, float, float> Colours => new()
    {
        { "#F00", 1, 0, 0, 1 },
        { "#f008", 1, 0, 0, 0x88 / 255f },
        { "#00FF00", 0, 1, 0, 1 },
        { "#0000ff80", 0, 0, 1, 0x80 / 255f },
        { "#1a2B3c", 0x1A / 255f, 0x2B / 255f, 0x3C / 255f, 1 },
        { "red", 1, 0, 0, 1 },
        { "White", 1, 1, 1, 1 },
        { "orange", 1, 0xA5 / 255f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void HtmlColoursParse(string? text, float r, float g, float b, float a)
    {
        var c = UtilsWaper.GetColorByHexCol(text);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
    }

    /// <summary>
    /// The rows cover wrong digit counts (2, 5, 7 and 10), letters that are not hex, an unknown
    /// name and digits without "#". The two with a space or a plus sign guard against a lenient
    /// number parser.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GGGGGG")]
    [InlineData("abc")]
    [InlineData("FF0000")]
    [InlineData("# F00")]
    [InlineData("#+F00")]
    [InlineData("#FF0000FF00")]
    public void ColoursThatDoNotParseAreClearAndLogged(string? text)
    {
        // The failure value has zero alpha too, so a bad text gives an invisible colour and not
        // black. The caller gets no exception, only one log line.
        Assert.Equal(new Color(0, 0, 0, 0), UtilsWaper.GetColorByHexCol(text));
        Assert.Single(_rig.Log.StartingWith("GetColorByHexCol: a hex colour string"));
    }

    /// <summary>
    /// Counts bytes, not chars: "éa" is 2 + 1 = 3, and the emoji is 4 bytes although it takes two
    /// chars in a C# string. Null counts as zero.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("éa", 3)]
    [InlineData("中", 3)]
    [InlineData("😀", 4)]
    public void ByteLengthIsTheUtf8Count(string? text, int expected) => Assert.Equal(expected, UtilsWaper.GetStringByteLength(text));

    [Fact]
    public void Md5IsLowerCaseHexOfTheUtf8Bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", UtilsWaper.generateMd5("abc"));
        // Null does not throw. It gives the digest of zero bytes.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", UtilsWaper.generateMd5(null));
    }

    [Fact]
    public void GzipRoundTripsAndLeavesOtherBytesAlone()
    {
        // Repetitive text, so the packed form must come out shorter. The Chinese characters make
        // the byte count differ from the char count.
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("数据 data ", 500)));
        var packed = UtilsWaper.CompressGZib(data);
        // Every gzip stream starts with these two bytes.
        Assert.Equal(new byte[] { 0x1F, 0x8B }, packed[..2]);
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, UtilsWaper.DecompressGZib(packed));
        Assert.True(_rig.Log.Has("CompressGZib inData is null: False"));

        var plain = "not gzip"u8.ToArray();
        // Bytes that are not gzip come back as the same array, not a copy, so a caller must not
        // assume that the result is its own.
        Assert.Same(plain, UtilsWaper.DecompressGZib(plain));
        Assert.Null(UtilsWaper.DecompressGZib(null));
        // An empty array packs to a real gzip stream and unpacks to an empty array. Passing an
        // empty array straight to DecompressGZib fails instead, as the rows below show.
        Assert.Empty(UtilsWaper.DecompressGZib(UtilsWaper.CompressGZib([]))!);
    }

    /// <summary>
    /// Inputs that are too short or start like gzip but cannot be unpacked. The truncated row keeps
    /// 20 bytes of a valid stream, and the checksum row is complete but altered.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenGzip => new()
    {
        { "one byte", [0x1F] },
        { "empty", [] },
        { "magic only", [0x1F, 0x8B] },
        { "truncated", UtilsWaper.CompressGZib(Encoding.UTF8.GetBytes(new string('x', 3000)))[..20] },
        { "wrong checksum", Corrupt(UtilsWaper.CompressGZib("hello hello hello"u8.ToArray())) },
    };

    private static byte[] Corrupt(byte[] gz)
    {
        // A gzip stream ends with a four-byte checksum and a four-byte length, so the sixth byte
        // from the end lies inside the checksum. The data still unpacks, but the check fails. The
        // array is changed in place.
        gz[^6] ^= 0xFF;
        return gz;
    }

    [Theory]
    [MemberData(nameof(BrokenGzip))]
    public void BrokenGzipGivesNothingAndLogsTheException(string name, byte[] data)
    {
        // Failure gives null, which is also the answer to null input. Only the single error entry
        // in the log tells the two apart.
        Assert.Null(UtilsWaper.DecompressGZib(data));
        Assert.Single(_rig.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("DecompressGZib Exception ", StringComparison.Ordinal));
        Assert.NotEmpty(name);
    }

    [Fact]
    public void CompressingNothingIsAnErrorForTheCallerAfterTheDebugLine()
    {
        Assert.Throws<ArgumentNullException>(() => UtilsWaper.CompressGZib(null));
        // The debug line is written before the exception is thrown, so it appears even for the
        // failing call.
        Assert.True(_rig.Log.Has("CompressGZib inData is null: True"));
    }

    /// <summary>
    /// Builds root with the children a, hidden and b, in that order. Three objects are named
    /// "target": one under a, one under hidden, and b itself, so the one that is found reveals the
    /// search order. Only hidden is switched off; its child is inactive just through its parent.
    /// </summary>
    private static (SceneObject Root, SceneObject A, SceneObject B, SceneObject Hidden, SceneObject Deep) Tree()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var deep = new SceneObject("target");
        deep.Transform.SetParent(a.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var hiddenChild = new SceneObject("target");
        hiddenChild.Transform.SetParent(hidden.Transform);
        hidden.SetActive(false);
        var b = new SceneObject("target");
        b.Transform.SetParent(root.Transform);
        return (root, a, b, hidden, deep);
    }

    [Fact]
    public void FindChildrenSearchesActiveObjectsDepthFirstStartingWithItself()
    {
        var (root, a, b, hidden, deep) = Tree();
        Assert.Same(root, UtilsWaper.FindChildren(root, "root"));
        // The search goes down into a before it looks at a's siblings, so the deeper target wins
        // over b.
        Assert.Same(deep, UtilsWaper.FindChildren(root, "target"));
        Assert.Same(b, UtilsWaper.FindChildren(b, "target"));
        // The starting object matches even when it is inactive, but nothing below it is searched,
        // which is why the next line gives null.
        Assert.Same(hidden, UtilsWaper.FindChildren(hidden, "hidden"));
        Assert.Null(UtilsWaper.FindChildren(hidden, "target"));
        Assert.Null(UtilsWaper.FindChildren(root, "Target"));
        Assert.Null(UtilsWaper.FindChildren(null, "a"));
        // With this one off, the next active target is b. The one under hidden comes earlier in
        // order but is passed over.
        deep.SetActive(false);
        Assert.Same(b, UtilsWaper.FindChildren(root, "target"));
        Assert.Same(a, UtilsWaper.FindChildren(root, "a"));
    }

    [Fact]
    public void SetLayerCoversTheObjectAndItsActiveDescendants()
    {
        var (root, a, b, hidden, deep) = Tree();
        UtilsWaper.setLayer(root, 5);
        Assert.Equal([5, 5, 5, 5], new[] { root.Layer, a.Layer, b.Layer, deep.Layer });
        // The walk stops at an inactive object, so hidden and its child keep layer 0.
        Assert.Equal(0, hidden.Layer);
        Assert.Equal(0, hidden.Transform.Children[0].Owner.Layer);

        // 32 is refused: the layer stays 5 and one error is logged, with no exception.
        UtilsWaper.setLayer(root, 32);
        Assert.Equal(5, root.Layer);
        Assert.Single(_rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void UiEffectsOfTheWholeSubtreeAreSwitchedInactiveOnesIncluded()
    {
        var (root, a, _, hidden, _) = Tree();
        // One effect on an active child, one on the inactive child and one on the root itself.
        // Unlike setLayer, this walk must reach all three.
        var e1 = a.Add<OutlineEffect>();
        var e2 = hidden.Add<OutlineEffect>();
        var e3 = root.Add<OutlineEffect>();
        UtilsWaper.SetUIEffectEanbled(root, false);
        Assert.Equal([false, false, false], new[] { e1.Enabled, e2.Enabled, e3.Enabled });
        // Starting at a changes only the effect on a. Its inactive sibling and the root above keep
        // their state.
        UtilsWaper.SetUIEffectEanbled(a, true);
        Assert.Equal([true, false, false], new[] { e1.Enabled, e2.Enabled, e3.Enabled });
        // A null object is accepted and must not throw.
        UtilsWaper.SetUIEffectEanbled(null, true);
    }

    [Fact]
    public void IsNullCoversMissingAndDestroyedObjects()
    {
        var go = new SceneObject("x");
        var c = go.Add<OutlineEffect>();
        Assert.True(UtilsWaper.isNull(null));
        Assert.False(UtilsWaper.isNull(go));
        Assert.False(UtilsWaper.isNull("text"));
        // The variables go and c still hold references after this, so a plain null test would say
        // false. isNull must also see the destroyed state, which a component shares with its
        // object.
        SceneObject.Destroy(go);
        Assert.True(UtilsWaper.isNull(go));
        Assert.True(UtilsWaper.isNull(c));
    }

    [Fact]
    public void ACircleIsDrawnInTheHorizontalPlaneInHundredthsOfARadian()
    {
        var p = new Vector3(1, 2, 3);
        // Counted from a baseline, so lines drawn earlier do not matter.
        var before = _rig.Context.DebugDraw.LineCount;
        UtilsWaper.DrawCircle(p, 2f, Color.red, 5f);
        var count = _rig.Context.DebugDraw.LineCount - before;

        // Repeats the same float additions instead of dividing. A full turn over 0.01 is about
        // 628.3, and the rounding that builds up in t decides whether 628 or 629 lines are drawn.
        var expected = 0;
        var last = 0f;
        for (var t = 0f; t < 6.2831855f; t += 0.01f)
        {
            expected++;
            last = t;
        }
        Assert.Equal(expected, count);
        Assert.InRange(count, 628, 629);
        Assert.True(last < 6.2831855f && last > 6.27f);

        _rig.Step();
        Assert.Equal(before + count, _rig.Context.DebugDraw.LineCount); // still there: the lines last five seconds
    }

    [Fact]
    public void ALineLastsForItsDuration()
    {
        UtilsWaper.DrawLine(0, 0, 0, 1, 1, 1, Color.green, 1f);
        Assert.Equal(1, _rig.Context.DebugDraw.LineCount);
        // The line survives 20 frames and is gone after 40, so its one second ends between those
        // two points.
        _rig.Step(20);
        Assert.Equal(1, _rig.Context.DebugDraw.LineCount);
        _rig.Step(20);
        Assert.Equal(0, _rig.Context.DebugDraw.LineCount);
    }

    [Fact]
    public void TheDeviceIdIsAStableHashAndNeverTheRawMachineId()
    {
        var id = UtilsWaper.getDeviceID();
        // Thirty-two lower-case hex digits, the length of an MD5 digest written as text.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.DoesNotContain("1234", id);
        // The id depends only on the configured machine id, so it stays the same between runs,
        // while changing the last digit from 4 to 5 gives another id.
        Assert.Equal(id, SimulatedDeviceInfo.HashOf("machine-1234"));
        Assert.NotEqual(id, SimulatedDeviceInfo.HashOf("machine-1235"));
        Assert.Equal(SimulatedDeviceInfo.HashOf("m"), new SimulatedDeviceInfo(new DeviceIdSettings { MachineId = "m" }).DeviceId);
        // Settings without a chosen machine id must still give an id of the same form.
        Assert.Matches("^[0-9a-f]{32}$", new SimulatedDeviceInfo(new DeviceIdSettings()).DeviceId);
        Assert.DoesNotContain(_rig.Log.Texts, t => t.Contains("machine-1234", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSystemIsAndroid() => Assert.Equal("android", UtilsWaper.getSystemType());

    [Fact]
    public void LoadSceneInBuildReplacesTheScenes()
    {
        using var dir = new TempFolder();
        var s0 = dir.Write("s0.json", """{ "name": "S0", "objects": [ { "name": "Zero" } ] }""");
        var s1 = dir.Write("s1.json", """{ "name": "S1", "objects": [ { "name": "One" } ] }""");
        // The position in this list is the build index: 0 is S0 and 1 is S1.
        _rig.Context.Scenes.SetBuildList([s0, s1]);
        // Loads the first scene at once, so there is an object for the second load to remove.
        _rig.Context.Scenes.LoadNow(0);
        UtilsWaper.LoadSceneInBuild(1);
        // The load takes more than the call itself, so the rig steps until the new object appears,
        // sleeping between frames to give it time.
        Assert.True(_rig.StepUntil(() => SceneObject.Find("One") is not null, 2000, sleepBetweenFrames: true));
        _rig.Step();
        Assert.Null(SceneObject.Find("Zero"));
    }

    /// <summary>
    /// Op makes the call, and Method and Args are what must arrive on the Java side. Calls without
    /// a result return null from their lambda so that they fit the same row type.
    /// </summary>
    public sealed record NativeRow(string Name, Func<object?> Op, string Method, object?[] Args, object? Result)
    {
        /// <summary>
        /// Gives each row a readable name in the test list instead of the record's full text.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// canOpenURL passes its text unchanged to "isInstallApp", so even a web address is looked up
    /// as an app and gives false. The "forwarded" rows go through UtilsWaper and must end in the
    /// same Java method as the direct ones.
    /// </summary>
    public static TheoryData<NativeRow> NativeCalls => new()
    {
        new("getLocaleInfo", () => CallNativeUtil.Instance.getLocaleInfo(), "gxe_getinfo", [], "zh_CN"),
        new("getBundleVersionCore", () => CallNativeUtil.Instance.getBundleVersionCore(), "gxe_get_bundleversioncode", [], "321"),
        new("canOpenURL installed", () => CallNativeUtil.Instance.canOpenURL("com.chat.app"), "isInstallApp", ["com.chat.app"], true),
        new("canOpenURL not installed", () => CallNativeUtil.Instance.canOpenURL("https://example.invalid/x"), "isInstallApp", ["https://example.invalid/x"], false),
        new("isRootSystem", () => CallNativeUtil.Instance.isRootSystem(), "isRootSystem", [], false),
        new("restartApp", () => { CallNativeUtil.Instance.restartApp(); return null; }, "restartApp", [], null),
        new("tdRegisterEvent", () => { CallNativeUtil.Instance.tdRegisterEvent("acc"); return null; }, "gxe_call_android_td_event_register", ["acc"], null),
        new("tdLoginEvent", () => { CallNativeUtil.Instance.tdLoginEvent("acc"); return null; }, "gxe_call_android_td_event_login", ["acc"], null),
        new("tdCreateRoleEvent", () => { CallNativeUtil.Instance.tdCreateRoleEvent("hero"); return null; }, "gxe_call_android_td_event_createrole", ["hero"], null),
        new("tdCustomEvent", () => { CallNativeUtil.Instance.tdCustomEvent("open"); return null; }, "gxe_call_android_td_event_custom", ["open"], null),
        new("forwarded locale", UtilsWaper.getLocaleInfo, "gxe_getinfo", [], "zh_CN"),
        new("forwarded version", UtilsWaper.getBundleVersionCore, "gxe_get_bundleversioncode", [], "321"),
        new("forwarded canOpenURL", () => UtilsWaper.canOpenURL("com.chat.app"), "isInstallApp", ["com.chat.app"], true),
        new("forwarded isRootSystem", () => UtilsWaper.isRootSystem(), "isRootSystem", [], false),
    };

    [Theory]
    [MemberData(nameof(NativeCalls))]
    public void NativeCallsReachTheCurrentActivity(NativeRow row)
    {
        var lookups = _rig.Java.ActivityLookups;
        Assert.Equal(row.Result, row.Op());

        var call = Assert.Single(_rig.CallsTo(SimulatedActivity.ClassName));
        Assert.Equal(row.Method, call.Method);
        Assert.False(call.IsStatic);
        Assert.Equal(row.Args, call.Arguments);
        // Each call looks up the current activity exactly once, and the open handle count is back
        // at zero afterwards. A helper that kept the activity between calls would fail here.
        Assert.Equal(lookups + 1, _rig.Java.ActivityLookups);
        Assert.Equal(0, _rig.Java.OpenHandles);
    }

    [Fact]
    public void NativeCallsLogTheirLinesAndTheRestartIsOnlyAnnounced()
    {
        var restarts = 0;
        _rig.Device.Activity.RestartRequested += () => restarts++;
        CallNativeUtil.Instance.getLocaleInfo();
        CallNativeUtil.Instance.getBundleVersionCore();
        CallNativeUtil.Instance.restartApp();
        Assert.True(_rig.Log.Has("调用获取区域方法"));
        Assert.True(_rig.Log.Has("bundleversioncore：321"));
        Assert.Equal(1, restarts);
        Assert.Equal(1, _rig.Device.Activity.RestartRequests);
        // The restart is only a request to the device. The engine itself is not asked to quit.
        Assert.False(_rig.Context.QuitRequested);
    }

    [Fact]
    public void ADeviceSideFailureReachesTheCaller()
    {
        // Makes the Java method fail, to show that the exception passes through both helper
        // layers.
        _rig.Java.FailCalls(SimulatedActivity.ClassName, "isRootSystem", "security check crashed");
        Assert.Throws<global::Platform.Device.JavaException>(() => UtilsWaper.isRootSystem());
        // The handles must be released on the failing path too, not only after a normal return.
        Assert.Equal(0, _rig.Java.OpenHandles);
    }

    [Fact]
    public void TheKeyChainKeepsNothing()
    {
        var native = CallNativeUtil.Instance;
        native.saveKeyChain("secret");
        // Saving has no effect: reading gives an empty text before and after the delete, and none
        // of these calls reaches the activity.
        Assert.Equal("", native.getKeyChain());
        native.deleteKeyChain();
        Assert.Equal("", native.getKeyChain());
        Assert.Empty(_rig.CallsTo(SimulatedActivity.ClassName));
    }
}

/// <summary>File reads answered through a script global named at the call and looked up when the content arrives.</summary>
[Collection(PlatformCollection.Name)]
public sealed class ReadFileTests : IDisposable
{
    /// <summary>
    /// Declared before the rig, so the file roots exist when the rig is built. Initialisers run in
    /// the order of the fields.
    /// </summary>
    private readonly FileRoots _roots = new();
    private readonly PlatformRig _rig = new();

    public void Dispose()
    {
        // Disposes in reverse order of creation, so the rig is gone before the folders it reads
        // from.
        _rig.Dispose();
        _roots.Dispose();
    }

    /// <summary>
    /// Steps until at least this many global calls are recorded and fails if the limit is reached
    /// first. Extra calls pass here, so tests that need an exact number check it themselves.
    /// </summary>
    private void Settle(int count) =>
        Assert.True(_rig.StepUntil(() => _rig.Globals.Calls.Count >= count, 2000, sleepBetweenFrames: true));

    [Fact]
    public void TheContentGoesToTheGlobalOnALaterFrame()
    {
        // Both roots hold the same path with different content. The expected text is the writable
        // one, so a written file takes precedence over the packaged one.
        _roots.ReadOnly.Write("cfg/a.txt", "packaged");
        _roots.Writable.Write("cfg/a.txt", "下载的");
        // Contains 0 and 255, which would not survive a trip through text decoding unharmed.
        File.WriteAllBytes(_roots.Writable.Combine("b.bin"), [0, 1, 255]);

        UtilsWaper.readFileString("cfg/a.txt", "onText");
        UtilsWaper.readFileBytes("b.bin", "onBytes");
        // Neither read may call its global before it returns.
        Assert.Empty(_rig.Globals.Calls);
        Settle(2);

        Assert.Equal(["下载的"], Assert.Single(_rig.Globals.Named("onText")).Args);
        var bytes = Assert.Single(Assert.Single(_rig.Globals.Named("onBytes")).Args);
        Assert.Equal(new byte[] { 0, 1, 255 }, bytes);
    }

    [Fact]
    public void AMissingFileStillAnswersWithEmptyContent()
    {
        UtilsWaper.readFileString("missing.txt", "onText");
        Settle(1);
        var call = _rig.Globals.Calls.Single();
        Assert.Equal("onText", call.Name);
        // The script cannot tell a missing file from an empty one, but it does get its answer and
        // is not left waiting.
        Assert.Equal([""], call.Args);
    }

    [Fact]
    public void AGlobalThatIsNotAFunctionIsNotCalled()
    {
        _roots.Writable.Write("a.txt", "x");
        // Makes the name look up as no function, while the next read gives no name at all.
        _rig.Globals.Missing.Add("nothing");
        UtilsWaper.readFileString("a.txt", "nothing");
        UtilsWaper.readFileString("a.txt", null);
        // This read does have a working global and serves as the signal to wait for. The three
        // steps after it give the other two time to make a wrong call before the count is checked.
        UtilsWaper.readFileString("a.txt", "marker");
        Settle(1);
        _rig.Step(3);
        Assert.Equal("marker", _rig.Globals.Calls.Single().Name);
    }
}
