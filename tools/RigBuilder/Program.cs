/*
 * Passes FOLDER and OUT to RigBuild.Run and prints the paths it returns; exits 0 on success or a
 * lone help flag, 2 on other bad arguments, 1 on the caught exceptions.
 */
using RigBuilder;

if (args.Length is < 1 or > 2 || args[0] is "-h" or "--help")
{
    Console.WriteLine("RigBuilder FOLDER [OUT]: builds NAME.rig.json, NAME.atlas.json and NAME.png from FOLDER/rig.json and its part images (OUT defaults to FOLDER).");
    return args.Length == 1 && args[0] is "-h" or "--help" ? 0 : 2;
}
try
{
    var made = RigBuild.Run(args[0], args.Length == 2 ? args[1] : args[0]);
    foreach (var f in made) Console.WriteLine(f);
    return 0;
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
