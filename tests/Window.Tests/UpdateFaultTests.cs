using System.Globalization;
using System.Net;
using System.Text;
using DevServer;
using Xunit.Abstractions;

namespace Window.Tests;

/// <summary>
/// The Player killed at random points of a download-and-replace: the data folder must hold the old
/// copy or the new one, never a part of either, and the game must start again.
/// </summary>
public class UpdateFaultTests(ITestOutputHelper output)
{
    private const int Kills = 50;

    // A module big enough that its download over the slowed link spans many frames.
    private static byte[] Version(int content, int padding)
    {
        var text = new StringBuilder("-- content ").Append(content).Append('\n');
        for (var i = 0; text.Length < padding; i++) text.Append("-- padding line ").Append(i).Append('\n');
        text.Append("return {\n    content = ").Append(content).Append(",\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    [Fact]
    public void A_kill_at_any_point_of_an_update_leaves_the_old_or_the_new_copy_and_the_next_run_starts()
    {
        using var dir = new TempFolder();
        var old = Version(2, 4_000);
        var fresh = Version(3, 100_000);
        var served = dir["served"];
        Directory.CreateDirectory(Path.Combine(served, "zeb"));
        File.WriteAllBytes(Path.Combine(served, "zeb", "version.lua"), fresh);
        File.WriteAllBytes(Path.Combine(served, UpdateServer.VersionListName), VersionList.Encode(VersionList.FromFolder(served)));
        using var server = new UpdateServer(served, new UpdateServerOptions { FilePieceDelayMs = 2 });
        server.Start(IPAddress.Loopback, 0);

        var data = dir["data"];
        var target = Path.Combine(data, "zeb", "version.lua");
        var random = new Random(1234);
        int sawOld = 0, sawNew = 0;
        for (var run = 0; run < Kills; run++)
        {
            // Each run starts from the old copy, so every kill falls in a download-and-replace.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(old)) File.WriteAllBytes(target, old);

            using (var player = PlayerProcess.Start("--headless", "--frames", "100000", "--data", data, "--update-url", server.BaseUrl))
            {
                Thread.Sleep(random.Next(400, 1500));
                player.Kill(entireProcessTree: true);
                Assert.True(player.WaitForExit(10_000), "the Player did not die");
            }

            var now = File.ReadAllBytes(target);
            var isOld = now.AsSpan().SequenceEqual(old);
            var isNew = now.AsSpan().SequenceEqual(fresh);
            Assert.True(isOld || isNew, $"run {run}: the data folder holds {now.Length} bytes, neither copy");
            if (isOld) sawOld++;
            else sawNew++;
            // What else may be left is a half-written temporary file, under a hidden name of its own.
            Assert.All(Directory.GetFiles(Path.GetDirectoryName(target)!), f =>
                Assert.True(f == target || (Path.GetFileName(f).StartsWith('.') && f.EndsWith(".tmp", StringComparison.Ordinal)), f));

            if (run % 10 == 9)
            {
                var next = PlayerProcess.Run("--headless", "--step", PlayerProcess.Step, "--frames", "3", "--data", data);
                Assert.True(next.ExitCode == 0, next.ToString());
                Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"[info] e.lua: content version {(isOld ? 2 : 3)}\n"), next.Output);
            }
        }
        output.WriteLine($"kills that left the old copy: {sawOld}, the new one: {sawNew}");
        // The kills fell both before and after the replace.
        Assert.True(sawOld > 0 && sawNew > 0, $"old {sawOld}, new {sawNew}");
    }
}
