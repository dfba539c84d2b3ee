/*
 * Runs the game server as a console process. Run parses the options, starts a GameServer on a
 * loopback address, prints where it listens, then blocks until Ctrl+C, SIGTERM or the optional
 * time limit. Leaving Run disposes the server. Exit codes are 0 after a normal stop, 1 when
 * listening fails and 2 for bad options.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>`game` mode: runs a <see cref="GameServer"/> until interrupted.</summary>
internal static class GameCommand
{
    public const string Usage =
        "game [--port N] [--ipv6] [--heartbeat-ms N] [--seconds N]\n" +
        "  --port N          port to listen on (0, the default, picks a free one)\n" +
        "  --ipv6            listen on [::1] instead of 127.0.0.1\n" +
        "  --heartbeat-ms N  send every client a heartbeat every N milliseconds\n" +
        "  --seconds N       stop after N seconds (default: run until interrupted)";

    public static int Run(string[] args)
    {
        int port = 0, heartbeatMs = 0, seconds = 0;
        var address = IPAddress.Loopback;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard itself consumes the value through ++i, so a passing case has nothing
                // left to do. With "--port 70000" the range test fails after i has moved, and the
                // default case reports "70000"; a trailing "--port" leaves i alone and is reported
                // itself.
                case "--port" when i + 1 < args.Length && TryInt(args[++i], out port) && port is >= 0 and <= 65535:
                    break;
                case "--heartbeat-ms" when i + 1 < args.Length && TryInt(args[++i], out heartbeatMs) && heartbeatMs >= 0:
                    break;
                case "--seconds" when i + 1 < args.Length && TryInt(args[++i], out seconds) && seconds >= 0:
                    break;
                case "--ipv6":
                    address = IPAddress.IPv6Loopback;
                    break;
                default:
                    Console.Error.WriteLine("unknown or invalid option: " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // An interval of 0 ms becomes TimeSpan.Zero, for which Start creates no heartbeat timer.
        using var server = new GameServer(new GameServerOptions
        {
            HeartbeatInterval = TimeSpan.FromMilliseconds(heartbeatMs),
            Log = line => Console.WriteLine(line),
        });
        int bound;
        try
        {
            bound = server.Start(address, port);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("cannot listen: " + e.Message);
            return 1;
        }
        Console.WriteLine($"game server listening on {new IPEndPoint(address, bound)}");
        Console.WriteLine($"port {bound.ToString(CultureInfo.InvariantCulture)}");

        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so the main thread can wake,
            // leave Run and dispose the server.
            e.Cancel = true;
            done.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            done.Set();
        });
        // Zero means no limit, not an immediate stop.
        if (seconds > 0) done.Wait(TimeSpan.FromSeconds(seconds));
        else done.Wait();
        Console.WriteLine("game server stopped");
        return 0;
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
