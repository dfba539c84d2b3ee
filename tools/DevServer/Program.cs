// Development servers for the host. The first argument picks one; `game` is the default.
namespace DevServer;

// A named entry class (not top-level statements), so projects that reference this one for its
// servers do not see a second global Program type.
internal static class Program
{
    private static int Main(string[] args)
    {
        var modes = new Dictionary<string, Func<string[], int>>
        {
            ["game"] = GameCommand.Run,
            ["update"] = UpdateCommand.Run,
            ["sign"] = SignCommand.RunSign,
            ["keygen"] = SignCommand.RunKeygen,
        };

        if (args.Length > 0 && (args[0] is "-h" or "--help" or "help"))
        {
            Console.WriteLine("usage: DevServer [MODE] [OPTIONS]\nmodes:\n  " + (GameCommand.Usage + "\n" + UpdateCommand.Usage + "\n" + SignCommand.Usage).Replace("\n", "\n  "));
            return 0;
        }
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            if (modes.TryGetValue(args[0], out var run)) return run(args[1..]);
            Console.Error.WriteLine($"unknown mode '{args[0]}'; modes: {string.Join(", ", modes.Keys)}");
            return 2;
        }
        return GameCommand.Run(args);
    }
}
