using Player;

var parsed = CommandLine.Parse(args);
Console.Out.Write(parsed.Output);
Console.Error.Write(parsed.Errors);
if (!parsed.ShouldRun) return parsed.ExitCode;
Console.WriteLine(parsed.Options);
return 0;
