using ApiDocs;

// Rewrites the Lua reference and the editor definition file from the Host assembly's declarations.
// Every exposed member needs a documentation comment: the run names the ones without and fails.
string? given = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
string root = given ?? Generator.FindRepositoryRoot(Environment.CurrentDirectory)
    ?? Generator.FindRepositoryRoot(AppContext.BaseDirectory)
    ?? throw new InvalidOperationException("run inside the repository, or pass its folder");
var docs = Generator.Generate();
Directory.CreateDirectory(Path.Combine(root, "docs"));
foreach (var (name, text) in docs.Files)
{
    File.WriteAllText(Path.Combine(root, "docs", name), text);
    Console.WriteLine("wrote docs/" + name);
}

if (docs.Undocumented.Count == 0) return 0;
Console.WriteLine(docs.Undocumented.Count + " exposed members have no documentation comment (add a /// <summary> to each):");
foreach (var u in docs.Undocumented) Console.WriteLine("  " + u);
return 1;
