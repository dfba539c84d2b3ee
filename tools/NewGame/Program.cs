/*
 * Makes a game folder from the single DIR argument through Template.Write; exits 0 when made, 1 on
 * an IOException such as a non-empty folder, 2 on bad usage.
 */
using NewGame;

if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: dotnet run --project tools/NewGame -- DIR   (makes a minimal game folder in DIR)");
    return 2;
}
try
{
    string dir = Template.Write(args[0]);
    Console.WriteLine("made a game in " + dir);
    Console.WriteLine("run it with: dotnet run --project src/Player -- --game " + args[0]);
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
