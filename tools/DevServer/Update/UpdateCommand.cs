/*
 * Runs the update server as a console process. Run parses the options, checks the folder, loads
 * the signing key if one is named, starts an UpdateServer on a loopback address and blocks until
 * Ctrl+C, SIGTERM or the time limit. Leaving Run disposes the server and then the key. Exit codes
 * are 0 after a normal stop, 1 when listening fails and 2 for bad options, folder or key.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>`update` mode: serves a folder through an <see cref="UpdateServer"/> until interrupted.</summary>
internal static class UpdateCommand
{
    public const string Usage =
        "update --root DIR [--port N] [--ipv6] [--seconds N] [--quiet] [--sign-key FILE]\n" +
        "  --root DIR        folder to serve (its version list is at /" + UpdateServer.VersionListName + ")\n" +
        "  --sign-key FILE   sign the folder's version list with this P-256 private key (PEM)\n" +
        "  --port N          port to listen on (0, the default, picks a free one)\n" +
        "  --ipv6            listen on [::1] instead of 127.0.0.1\n" +
        "  --seconds N       stop after N seconds (default: run until interrupted)\n" +
        "  --quiet           do not print a line per request";

    public static int Run(string[] args)
    {
        int port = 0, seconds = 0;
        string? root = null, signKey = null;
        var quiet = false;
        var address = IPAddress.Loopback;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                // The value is consumed inside the guard, so after a failed check i already points
                // at it: "--port abc" is reported as "abc", while a trailing "--port" is reported
                // by its own name.
                case "--port" when i + 1 < args.Length && TryInt(args[++i], out port) && port is >= 0 and <= 65535:
                    break;
                case "--seconds" when i + 1 < args.Length && TryInt(args[++i], out seconds) && seconds >= 0:
                    break;
                case "--ipv6":
                    address = IPAddress.IPv6Loopback;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--sign-key" when i + 1 < args.Length:
                    signKey = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("unknown or invalid option: " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine(root is null ? "--root is required" : "no such folder: " + root);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        System.Security.Cryptography.ECDsa? key = null;
        // Without --sign-key the && stops before TryReadKey, key stays null and the server sends
        // its folder list unsigned.
        if (signKey is not null && SignCommand.TryReadKey(signKey, out key) is { } keyProblem)
        {
            Console.Error.WriteLine(keyProblem);
            return 2;
        }
        // Declared before the server so that it is disposed after it: the server signs the folder
        // list anew for each request that needs it, and must not outlive its key.
        using var ownedKey = key;
        // A null Log silences the server's own lines; the start and stop messages here are printed
        // even with --quiet.
        using var server = new UpdateServer(root, new UpdateServerOptions
        {
            Log = quiet ? null : line => Console.WriteLine(line),
            SigningKey = key,
        });
        try
        {
            // The returned port is not needed, because Start also sets Port and BaseUrl, which are
            // read below and hold the real port when 0 was asked for.
            server.Start(address, port);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("cannot listen: " + e.Message);
            return 1;
        }
        Console.WriteLine($"update server for {server.Root} at {server.BaseUrl}");
        Console.WriteLine($"port {server.Port.ToString(CultureInfo.InvariantCulture)}");

        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and the disposals at the end
            // of Run would not happen.
            e.Cancel = true;
            done.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            done.Set();
        });
        // With "--seconds 30" the wait ends after 30 seconds or at a signal, whichever comes
        // first; 0 waits for a signal alone.
        if (seconds > 0) done.Wait(TimeSpan.FromSeconds(seconds));
        else done.Wait();
        Console.WriteLine("update server stopped");
        return 0;
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
