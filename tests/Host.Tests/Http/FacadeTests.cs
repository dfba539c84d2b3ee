/*
 * Runs the static XHttpWaper calls end to end against a loopback update server. A test puts files
 * in the served folder, starts a request, and steps engine frames through Settled until the answer
 * has come back as a call to a named Lua global. It then compares the recorded calls, the files
 * under the writable root and the requests the server saw. Recorded calls add up over a test, so a
 * test with several requests waits for a growing total.
 */
using System.Text;
using Engine.Logging;
using Host.Tests.HostBoot;
using XHttp;

namespace Host.Tests.Http;

/// <summary>The facade against the update server, with the Lua side recorded. Shares the file roots with the host-boot tests.</summary>
[Collection(HostBootCollection.Name)]
public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom and Dispose goes in reverse, so the file roots are
    /// in place before the server and engine start and outlast them both.
    /// </summary>
    private readonly FileRoots _roots = new();
    private readonly ServedFolder _served = new();
    private readonly HttpRig _rig = new();
    /// <summary>
    /// The name in Missing serves as a success name with no function behind it.
    /// </summary>
    private readonly RecordingGlobals _lua = new() { Missing = { "notAFunction" } };

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
        _served.Dispose();
        _roots.Dispose();
    }

    /// <summary>
    /// Waits for success and error calls together, leaving out progress because a download may
    /// report it many times. The count is a total since the test began: after one finished request,
    /// the next needs Settled(2), as Settled(1) is already met by the old call. Gives false if the
    /// rig's time limit passes first.
    /// </summary>
    private bool Settled(int calls = 1) => _rig.StepUntil(() => _lua.Calls.Count(c => c.Name != "progress") >= calls && _rig.Manager.m_req_sent.Count == 0);

    [Fact]
    public void AGetAnswerReachesTheScriptAsTextWithoutItsByteOrderMark()
    {
        _served.Write("bom.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);

        XHttpWaper.request_get(_served.Url(), "bom.txt", "ok", "err");

        Assert.True(Settled());
        var call = Assert.Single(_lua.Calls);
        Assert.Equal("ok", call.Name);
        // A mark left in the text would put U+FEFF before the h, and the strings would differ.
        Assert.Equal(["héllo"], call.Args);
    }

    [Fact]
    public void AFormPostAnswerIsTextAndABinaryPostAnswerIsBytesEvenWhenItIsText()
    {
        XHttpWaper.request_post(_served.Url(), "echo", "ok", "err", "name=张三");
        Assert.True(Settled());
        XHttpWaper.request_post_binary(_served.Url(), "echo", "ok", "err", "plain words"u8.ToArray());
        Assert.True(Settled(2));

        Assert.Equal(["ok", "ok"], _lua.Calls.Select(c => c.Name));
        Assert.Equal("post=name=张三", Assert.IsType<string>(_lua.Calls[0].Args[0]));
        // The body is valid text, yet it arrives as byte[]: the kind of request decides the type,
        // not the content.
        Assert.Equal("plain words"u8.ToArray(), Assert.IsType<byte[]>(_lua.Calls[1].Args[0]));
        var posts = _served.Server.Requests.Where(r => r.Path == "/echo").ToArray();
        Assert.Equal(["application/x-www-form-urlencoded", "application/octet-stream"], posts.Select(p => p.ContentType));
    }

    [Fact]
    public void AFailedRequestCallsTheErrorGlobalWithStatusAndText()
    {
        XHttpWaper.request_get(_served.Url(), "missing.txt", "ok", "err");
        Assert.True(Settled());
        XHttpWaper.request_post(_served.Url(), "status/404", "ok", "err", "");
        Assert.True(Settled(2));

        Assert.Equal(["err", "err"], _lua.Calls.Select(c => c.Name));
        // The two calls report differently: the GET for an absent file gives 403, while the form
        // post passes on the 404 it asked the server for.
        Assert.Equal(403, _lua.Calls[0].Args[0]);
        Assert.Equal(404, _lua.Calls[1].Args[0]);
        Assert.All(_lua.Calls, c => Assert.False(string.IsNullOrEmpty(Assert.IsType<string>(c.Args[1]))));
    }

    [Fact]
    public void AddressAndPathAreJoinedWithoutASeparator()
    {
        _served.Write("dirfile.txt", "joined");

        XHttpWaper.request_get(_served.Url("dir"), "file.txt", "ok", "err");

        Assert.True(Settled());
        Assert.Equal(["joined"], Assert.Single(_lua.Calls).Args);
        // "dir" and "file.txt" become "/dirfile.txt", so a caller who means a folder must supply
        // the slash.
        Assert.Equal("/dirfile.txt", Assert.Single(_served.Server.Requests).Path);
    }

    [Theory]
    [InlineData("", "err")]
    [InlineData(null, "err")]
    [InlineData("notAFunction", "err")]
    public void ARequestWithoutASuccessFunctionStillRunsAndStillReportsFailure(string? success, string error)
    {
        _served.Write("a.txt", "a");

        XHttpWaper.request_get(_served.Url(), "a.txt", success!, error);
        // Drain is used here because a success without a function records no call, and Settled
        // would wait out its whole limit.
        Assert.True(_rig.Drain());
        XHttpWaper.request_get(_served.Url(), "nope.txt", success!, error);
        Assert.True(Settled());

        // Two requests at the server show that the first one was really sent, although nothing was
        // called for it.
        Assert.Equal(2, _served.Server.Requests.Count);
        var call = Assert.Single(_lua.Calls);
        Assert.Equal(("err", 403), (call.Name, call.Args[0]));
    }

    /// <summary>
    /// The last two columns are the success and progress names expected in the record; only a
    /// download has a progress name.
    /// </summary>
    public static TheoryData<string, Action<string>, string, string> Requests => new()
    {
        { "get", url => XHttpWaper.request_get(url, "a/b.txt", "ok", "err"), "ok", "" },
        { "post", url => XHttpWaper.request_post(url, "a/b.txt", "ok", "err", "x=1"), "ok", "" },
        { "binary post", url => XHttpWaper.request_post_binary(url, "a/b.txt", "ok", "err", [1]), "ok", "" },
        { "download", url => XHttpWaper.down(url, "a/b.txt", "ok", "err", "progress"), "ok", "progress" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachRequestCarriesItsRecordTypedAndAsItsUserData(string what, Action<string> send, string success, string progress)
    {
        var uri = _served.Url();
        send(uri);

        // No frame has been stepped since the send, so the request is still queued and its record
        // can be read before anything goes out.
        var rs = Assert.Single(_rig.Manager.m_req_queue);
        var info = Assert.IsType<DownloadInfo>(rs.download);
        // Both fields must hold the same object, not equal copies.
        Assert.True(ReferenceEquals(info, rs.userData), what);
        Assert.Equal((uri, "a/b.txt", uri + "a/b.txt"), (info.uri, info.filePath, info.url));
        Assert.Equal((success, "err", progress), (info.onDownSuccessStr, info.onDownErrorStr, info.onDowningStr));
    }

    [Fact]
    public void ABadAddressIsDroppedWithoutACallback()
    {
        using var cap = new CapturingSink();

        XHttpWaper.request_get("no scheme here ", "x", "ok", "err");
        XHttpWaper.down("", "", "ok", "err", "progress");
        // Ten frames give a late callback the chance to show up before the lists are checked for
        // emptiness.
        _rig.Step(10);

        Assert.Empty(_lua.Calls);
        Assert.Empty(_rig.Manager.m_req_queue);
        // At least one error line for each of the two dropped calls.
        Assert.True(cap.Texts(LogLevel.Error).Count() >= 2);
    }

    [Fact]
    public void ADownloadMakesItsFoldersAndASecondOneReplacesTheFile()
    {
        _served.Write("pkg/v1/data.bin", [1, 2, 3]);

        XHttpWaper.down(_served.Url("pkg/v1/"), "data.bin", "ok", "err", "progress");
        Assert.True(Settled());
        // The new content is shorter than the old, so a save that wrote over the file without
        // cutting it would leave the 3 behind.
        _served.Write("pkg/v1/data.bin", [4, 5]);
        XHttpWaper.down(_served.Url("pkg/v1/"), "data.bin", "ok", "err", "progress");
        Assert.True(Settled(2));
        // The save place follows the path argument alone: the same served file went to the root
        // above and goes into pkg/v1 here.
        XHttpWaper.down(_served.Url(), "pkg/v1/data.bin", "ok", "err", "progress");
        Assert.True(Settled(3));

        Assert.Equal([4, 5], File.ReadAllBytes(_roots.Writable.Combine("data.bin")));
        Assert.Equal([4, 5], File.ReadAllBytes(_roots.Writable.Combine("pkg", "v1", "data.bin")));
        Assert.All(_lua.Named("ok"), c => Assert.Equal([true], c.Args));
        Assert.Equal(3, _lua.Named("ok").Length);
        Assert.Empty(_lua.Named("err"));
        // Progress names the file only, and comes at least once per download, last just before its success.
        Assert.All(_lua.Named("progress"), c => Assert.Single(c.Args));
        // Cuts the calls off after the first "ok" and keeps the last two, which must be a progress
        // call and then that success.
        Assert.Equal(["progress", "ok"], _lua.Calls.Take(_lua.Calls.FindIndex(c => c.Name == "ok") + 1).TakeLast(2).Select(c => c.Name));
        Assert.Equal("pkg/v1/data.bin", _lua.Named("progress")[^1].Args[0]);
        Assert.Empty(Directory.GetFiles(_roots.Writable.Path, "*.tmp", SearchOption.AllDirectories));
    }

    private static readonly byte[] EarlierCopy = Encoding.UTF8.GetBytes("-- the copy the game has\nreturn 1\n");
    private static readonly byte[] NewCopy = Encoding.UTF8.GetBytes("-- the next release\nreturn 2\n");

    /// <summary>
    /// The unsigned 32-bit value widens to long without a sign, so it lies between 0 and
    /// 4294967295.
    /// </summary>
    private static long Crc(byte[] b) => System.IO.Hashing.Crc32.HashToUInt32(b);

    /// <summary>
    /// The address is the source followed by the file path, so sources ending in "f=" carry the
    /// path in their query. A size of -1 with a null CRC leaves nothing to compare, and the file is
    /// accepted. The signed row covers CRCs with the top bit set: 0xFFFFFFFF would be listed as -1
    /// and must still match. XOR with 0x10 flips one bit, which is enough for a refusal.
    /// </summary>
    public static TheoryData<string, string, long, long?, bool> UpdateCases() => new()
    {
        // case, where the body comes from (relative to the server), listed size, listed CRC, replaced
        { "good list and copy", "", NewCopy.Length, Crc(NewCopy), true },
        { "good copy, CRC as the list's signed value", "", NewCopy.Length, unchecked((int)(uint)Crc(NewCopy)), true },
        { "a list that gives nothing", "", -1, null, true },
        { "wrong size", "", NewCopy.Length + 1, Crc(NewCopy), false },
        { "wrong CRC", "", NewCopy.Length, Crc(NewCopy) ^ 0x10, false },
        { "interrupted mid-body", "cut/4000?keep=1500&f=", 4000, null, false },
        { "server error", "status/500?f=", NewCopy.Length, Crc(NewCopy), false },
    };

    [Theory]
    [MemberData(nameof(UpdateCases))]
    public void AnUpdateReplacesTheEarlierCopyOnlyWhenItIsTheListedFile(string what, string source, long size, long? crc, bool replaced)
    {
        _served.Write("zeb/mod.lua", NewCopy);
        var target = _roots.Writable.Combine("zeb", "mod.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, EarlierCopy);
        using var log = new CapturingSink();

        XHttpWaper.down(_served.Url(source), "zeb/mod.lua", "ok", "err", "progress", size, crc);

        Assert.True(Settled(), what);
        Assert.Equal(replaced ? NewCopy : EarlierCopy, File.ReadAllBytes(target));
        // The folder holds the target and nothing else, so neither outcome may leave a temporary
        // file beside it.
        Assert.Equal(["mod.lua"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        if (replaced)
        {
            Assert.Equal([true], Assert.Single(_lua.Named("ok")).Args);
            Assert.Empty(_lua.Named("err"));
            return;
        }
        Assert.Empty(_lua.Named("ok"));
        var err = Assert.Single(_lua.Named("err"));
        Assert.Equal(403, err.Args[0]);
        // An empty source means the body arrived whole and was turned down by the size or CRC
        // check; only then are the message and the log line compared.
        if (source.Length == 0)
        {
            Assert.Contains("the earlier copy is kept", (string)err.Args[1]!);
            Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[XHttpWaper down] zeb/mod.lua: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AFailedDownloadCallsTheErrorGlobalWith403AndWritesNothing()
    {
        XHttpWaper.down(_served.Url(), "missing/file.lua", "ok", "err", "progress");

        Assert.True(Settled());
        Assert.Equal(403, Assert.Single(_lua.Named("err")).Args[0]);
        Assert.Empty(_lua.Named("ok"));
        // A failed fetch must not even create the parent folder.
        Assert.False(Directory.Exists(_roots.Writable.Combine("missing")));
    }

    [Fact]
    public void ADownloadThatCannotBeSavedReportsFalseToTheSuccessGlobal()
    {
        _served.Write("blocked/new.bin", [7]);
        // A folder stands where the file should go.
        Directory.CreateDirectory(_roots.Writable.Combine("blocked", "new.bin"));

        XHttpWaper.down(_served.Url(), "blocked/new.bin", "ok", "err", "progress");

        Assert.True(Settled());
        // The fetch itself worked, so the success global is called, and its argument tells the
        // script that the save failed.
        Assert.Equal([false], Assert.Single(_lua.Named("ok")).Args);
        Assert.Empty(_lua.Named("err"));
        Assert.True(Directory.Exists(_roots.Writable.Combine("blocked", "new.bin")));
        // GetFiles leaves folders out, so the blocking folder is not counted and a leftover
        // temporary file would be.
        Assert.Empty(Directory.GetFiles(_roots.Writable.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Some of these would not end outside: "sub/../evil.lua" resolves to evil.lua in the writable
    /// folder and is refused all the same. Drive letters and backslashes are expected to be refused
    /// on every platform the tests run on.
    /// </summary>
    public static TheoryData<string> HostilePaths => new()
    {
        "../evil.lua",
        "../../evil.lua",
        "sub/../../evil.lua",
        "sub/../evil.lua",
        "..\\evil.lua",
        "sub\\..\\..\\evil.lua",
        "{outside}/evil.lua",
        "//evil.lua",
        "\\evil.lua",
        "C:/evil.lua",
        "C:\\evil.lua",
        "..",
        "",
        "evil\0.lua",
    };

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void ADownloadPathThatWouldLeaveTheWritableFolderIsRefused(string filePath)
    {
        // The outside folder is only known at run time, so the table carries a placeholder for it.
        filePath = filePath.Replace("{outside}", _roots.Outside.Path, StringComparison.Ordinal);
        using var cap = new CapturingSink();
        _served.Write("evil.lua", "return 'evil'");
        // Covers the outside folder and the parent of the writable one, where a path with ".."
        // would land.
        var before = Snapshot(_roots.Outside.Path, Path.GetDirectoryName(_roots.Writable.Path)!);

        // The address always names the served file; only the save target is hostile.
        XHttpWaper.down(_served.Url("evil.lua?p="), filePath, "ok", "err", "progress");

        Assert.True(Settled());
        Assert.Equal([false], Assert.Single(_lua.Named("ok")).Args);
        Assert.Empty(_lua.Named("err"));
        Assert.Empty(Directory.GetFiles(_roots.Writable.Path, "*", SearchOption.AllDirectories));
        Assert.Equal(before, Snapshot(_roots.Outside.Path, Path.GetDirectoryName(_roots.Writable.Path)!));
        Assert.Contains(cap.Texts(LogLevel.Error), t => t.StartsWith("[FileUtil Save] refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lists files and folders at every depth. The file system promises no order, so the paths are
    /// sorted to make two snapshots comparable.
    /// </summary>
    private static string[] Snapshot(params string[] roots) =>
        [.. roots.SelectMany(r => Directory.GetFileSystemEntries(r, "*", SearchOption.AllDirectories)).Order(StringComparer.Ordinal)];

    [Fact]
    public void AVersionListFetchedAsBytesReadsBackAsRecords()
    {
        _served.Write("zeb/e.lua", "return 1");
        _served.Write("ui/main.ab", [1, 2, 3, 4]);

        // The binary post is used for its raw byte[] answer, which HttpStreamHandle reads; a GET
        // would hand over text.
        XHttpWaper.request_post_binary(_served.Url(), DevServer.UpdateServer.VersionListName, "ok", "err", []);

        Assert.True(Settled());
        Assert.True(_lua.Named("ok").Length == 1, string.Join(";", _lua.Calls.Select(c => c.Name + ":" + string.Join(",", c.Args))));
        var bytes = Assert.IsType<byte[]>(Assert.Single(_lua.Named("ok")).Args[0]);
        var list = new HttpStreamHandle(bytes).ReadVersionList();
        // The files were written in the other order, so the list does not follow the order of
        // writing.
        Assert.Equal(["ui/main.ab", "zeb/e.lua"], list.Select(v => v.path));
        // Sizes are in bytes: four for main.ab and eight for "return 1".
        Assert.Equal([4, 8], list.Select(v => v.fileSize));
    }
}
