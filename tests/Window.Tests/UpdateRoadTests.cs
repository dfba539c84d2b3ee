/*
 * Runs the sample game headless in a process of its own and judges it by its exit code, its log,
 * the requests the server recorded and the files left in the data folder. Each test has its own
 * temporary folder, with "served" as the server's side and "data" as the Player's. Serve fills the
 * first and starts the server, whose address goes to RunSample. RunSample returns once the Player
 * has ended, so the asserts after it read a finished log and settled files.
 */
using System.Globalization;
using System.Net;
using System.Text;
using DevServer;

namespace Window.Tests;

/// <summary>
/// The sample game's update road, end to end: the Player as a process against an update server
/// on loopback, then a second start that runs the downloaded copy.
/// </summary>
public class UpdateRoadTests
{
    // Enough frames for a boot, the list and one small download over loopback, at 60 a second.
    private const int UpdateFrames = 150;

    /// <summary>
    /// The 2 here is what the log reports as "content version 2"; the packaged script reports 1,
    /// which is how the tests tell which copy ran.
    /// </summary>
    private const string NewerVersion = "-- the content of the next release\nreturn {\n    content = 2,\n}\n";

    /// <summary>
    /// Without an address the option is left out altogether, and the game logs that it skips the
    /// update.
    /// </summary>
    private static PlayerResult RunSample(string dataDir, int frames, string? updateUrl = null)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", dataDir };
        if (updateUrl is not null) args.AddRange(["--update-url", updateUrl]);
        return PlayerProcess.Run([.. args]);
    }

    /// <summary>A served folder holding <paramref name="files"/> and their version list as a real file.</summary>
    private static UpdateServer Serve(TempFolder dir, params (string Path, string Text)[] files)
    {
        var root = dir["served"];
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // With no files given the loop makes no folder, and writing the list needs one.
        Directory.CreateDirectory(root);
        // The folder is scanned before the list is written into it, so the list does not name
        // itself: one script gives "1 files listed".
        File.WriteAllBytes(Path.Combine(root, UpdateServer.VersionListName), VersionList.Encode(VersionList.FromFolder(root)));
        var server = new UpdateServer(root);
        // Port 0 lets the system pick a free port, so BaseUrl is to be read only after this call.
        // The caller disposes the server.
        server.Start(IPAddress.Loopback, 0);
        return server;
    }

    /// <summary>
    /// Each search starts where the last match ended, so other lines may lie between the parts, but
    /// a swapped pair fails: in "ab", looking for "b" and then "a" finds no "a" after index 2.
    /// </summary>
    private static void AssertInOrder(string text, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' missing (or out of order) in:\n{text}");
            at = found + part.Length;
        }
    }

    [Fact]
    public void A_newer_script_is_downloaded_into_the_data_folder_and_runs_from_the_next_start()
    {
        using var dir = new TempFolder();
        using var server = Serve(dir, ("zeb/version.lua", NewerVersion));

        var first = RunSample(dir["data"], UpdateFrames, server.BaseUrl);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal("", first.Errors);
        // Version 1 is logged before the update begins, so this run still uses the packaged script
        // although it saves the new one.
        AssertInOrder(first.Output,
            "[info] e.lua: content version 1\n",
            "[info] update: asking " + server.BaseUrl + UpdateServer.VersionListName + "\n",
            "[info] update: 1 files listed, 1 to fetch\n",
            "[info] update: fetching zeb/version.lua\n",
            $"[info] update: saved zeb/version.lua ({Encoding.UTF8.GetByteCount(NewerVersion)} bytes)\n",
            "[info] update: done, 1 of 1 listed files fetched");
        Assert.Equal(NewerVersion, File.ReadAllText(Path.Combine(dir["data"], "zeb", "version.lua")));
        Assert.Contains(server.Requests, r => r.Method == "GET" && r.Path == "/zeb/version.lua");

        // Same data folder but no server: only the saved copy can make this run report version 2.
        var second = RunSample(dir["data"], 5);

        Assert.True(second.ExitCode == 0, second.ToString());
        AssertInOrder(second.Output,
            "[info] e.lua: content version 2\n",
            "[info] e.lua: no update server set (--update-url), skipping the update road\n");
        Assert.DoesNotContain("content version 1", second.Output);
    }

    [Fact]
    public void Content_that_already_matches_the_list_is_not_fetched_again()
    {
        using var dir = new TempFolder();
        using var server = Serve(dir, ("zeb/version.lua", NewerVersion));
        // The script is put in place before the start, byte for byte as served, so the comparison
        // with the list finds nothing to fetch.
        Directory.CreateDirectory(Path.Combine(dir["data"], "zeb"));
        File.WriteAllText(Path.Combine(dir["data"], "zeb", "version.lua"), NewerVersion);

        var run = RunSample(dir["data"], UpdateFrames, server.BaseUrl);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.Output, "[info] e.lua: content version 2\n", "[info] update: 1 files listed, 0 to fetch\n", "[info] update: up to date (1 files listed)\n");
        Assert.DoesNotContain(server.Requests, r => r.Path == "/zeb/version.lua");
    }

    [Fact]
    public void A_list_entry_that_leaves_the_game_folders_or_arrives_damaged_never_lands()
    {
        using var dir = new TempFolder();
        using var server = Serve(dir, ("zeb/version.lua", NewerVersion));
        // The list file is already in the folder by now; unless it is filtered out there are two
        // entries and Single throws.
        var real = VersionList.FromFolder(server.Root, rel => rel != UpdateServer.VersionListName).Single();
        server.SetVersionList(
        [
            new VersionEntry(real.Crc, 0, "../escape.lua", real.FileSize, 1, 1),
            // The size the list promises is not what the server sends.
            real with { FileSize = real.FileSize + 1 },
        ]);
        // The file lists one entry and the list set above two, so the "of 2 listed" expected below
        // shows that the set one was served.
        File.Delete(Path.Combine(server.Root, UpdateServer.VersionListName));

        var run = RunSample(dir["data"], UpdateFrames, server.BaseUrl);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Both entries count as failed, the refused path and the wrong size, yet the exit code
        // stays 0.
        AssertInOrder(run.Errors,
            "update: refused a listed path outside the game's folders: ../escape.lua",
            "[XHttpWaper down] zeb/version.lua: ",
            "update: zeb/version.lua failed: 403 [XHttpWaper down] zeb/version.lua: ",
            "update: done with errors: 0 fetched, 2 failed, of 2 listed");
        Assert.False(File.Exists(Path.Combine(dir["data"], "zeb", "version.lua")), "a damaged copy was left to shadow the packaged one");
        // "../escape.lua" taken from the data folder would land here, beside it.
        Assert.False(File.Exists(dir["escape.lua"]));
        // The path is refused before any request for it is made.
        Assert.DoesNotContain(server.Requests, r => r.Path.Contains("escape", StringComparison.Ordinal));
    }

    [Fact]
    public void An_update_server_that_is_not_there_is_an_error_and_the_game_runs_on()
    {
        using var dir = new TempFolder();
        string url;
        // Starting and disposing a server yields a well-formed loopback address that this server
        // no longer answers.
        using (var gone = new UpdateServer(dir.Path))
        {
            gone.Start(IPAddress.Loopback, 0);
            url = gone.BaseUrl;
        }

        var run = RunSample(dir["data"], UpdateFrames, url);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] e.lua: content version 1\n", run.Output);
        // The full frame count shows that the failed update did not end the game early.
        Assert.Contains($"Player: {UpdateFrames} frames", run.Output);
        AssertInOrder(run.Errors, "update: versions.bin failed: ", "update: done with errors");
        Assert.False(Directory.Exists(Path.Combine(dir["data"], "zeb")));
    }
}
