using ApiDocs;

// Rewrites the Lua reference and the editor definition file from the Host assembly's declarations.
// docs/undocumented.txt lists the exposed members still without a comment: a run drops the ones
// documented since; --accept-undocumented also adds the new ones (say why in the commit).
bool accept = args.Contains("--accept-undocumented");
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

string listFile = Path.Combine(root, "docs", Generator.UndocumentedFile);
var allowed = File.Exists(listFile) ? Generator.ReadList(File.ReadAllText(listFile)) : [];
var now = docs.Undocumented.ToHashSet(StringComparer.Ordinal);
var kept = accept ? docs.Undocumented.ToList() : allowed.Where(now.Contains).ToList();
File.WriteAllText(listFile, Generator.WriteList(kept));
var fresh = docs.Undocumented.Where(u => !allowed.Contains(u)).ToList();
Console.WriteLine(docs.Undocumented.Count + " exposed members have no documentation comment; " + kept.Count + " in docs/" + Generator.UndocumentedFile);
if (fresh.Count > 0 && !accept)
{
    Console.WriteLine("new members without a documentation comment (add a /// <summary>):");
    foreach (var f in fresh) Console.WriteLine("  " + f);
    return 1;
}
return 0;
