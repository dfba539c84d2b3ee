/*
 * Runs ContentBuild.Run from the command line and turns its outcome into messages and an exit
 * code. The parser reports a missing required option itself without running the action, so content
 * and output are set when the action reads them. Warnings go to the error stream but still end in
 * 0; a BundlerException gives 1.
 */
using System.CommandLine;
using Bundler;

var content = new Option<string>("--content") { Description = "The content folder (holds the description file).", HelpName = "DIR", Required = true };
var output = new Option<string>("--out") { Description = "Where the platform folder of bundles is written.", HelpName = "DIR", Required = true };
var description = new Option<string>("--description") { Description = "The description file (default: bundles.json in the content folder).", HelpName = "FILE" };
var platform = new Option<string>("--platform") { Description = "The platform folder name (default: the description's \"platform\").", HelpName = "NAME" };

var root = new RootCommand("Builds asset bundles and their group manifests from a content folder.") { content, output, description, platform };
root.SetAction(parsed =>
{
    try
    {
        // Without --description or --platform null is passed on, and Run then applies its own
        // defaults.
        var r = ContentBuild.Run(parsed.GetValue(content)!, parsed.GetValue(output)!, parsed.GetValue(description), parsed.GetValue(platform));
        foreach (var w in r.Warnings) Console.Error.WriteLine("Bundler: warning: " + w);
        Console.WriteLine($"Bundler: {r.Written.Count} written, {r.Unchanged.Count} unchanged ({r.Platform}).");
        return 0;
    }
    catch (BundlerException e)
    {
        Console.Error.WriteLine("Bundler: " + e.Message);
        return 1;
    }
});
return root.Parse(args).Invoke();
