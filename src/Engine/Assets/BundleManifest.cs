/*
 * Holds which bundles need which others and works out the full load order for any one of them.
 * Parse checks the JSON and hands name and dependency pairs to the constructor, which cleans them
 * into a table that does not change afterwards. GetAllDependencies walks that table through Visit
 * the first time a bundle is asked for and keeps the result under a lock. The public getters
 * return copies, so callers may alter the arrays they get. ToJson writes the layout that Parse
 * reads.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The bundles of one group and what each needs. Stored as JSON:
/// <c>{ "bundles": [ { "name": "android/ui/main.ab", "dependencies": [ "android/ui/common.ab" ] } ] }</c>
/// with direct dependencies only; the indirect ones are worked out here. Dependency cycles are
/// tolerated: each bundle appears once in a list, and never in its own.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>
    /// Listed bundles only, each with its direct dependencies, free of repeats and of itself. A
    /// dependency may be a name that has no key here.
    /// </summary>
    private readonly Dictionary<string, string[]> _direct;
    private readonly string[] _all;
    /// <summary>
    /// Results of GetAllDependencies, filled on demand. Read and write it only while holding _gate;
    /// the other two collections are fixed after construction and need no lock.
    /// </summary>
    private readonly Dictionary<string, string[]> _closure = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public BundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles, string name = "") : base(name)
    {
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (b, deps) in bundles)
        {
            // Parse catches repeats itself, so this concerns callers that build the pairs in code.
            if (_direct.ContainsKey(b)) throw new ArgumentException($"The bundle \"{b}\" is listed twice.", nameof(bundles));
            // For a bundle A, the list [B, A, B] becomes [B]. The order of first appearance is
            // kept and decides the order in which Visit descends.
            _direct[b] = deps.Where(d => d != b).Distinct(StringComparer.Ordinal).ToArray();
            order.Add(b);
        }
        _all = order.ToArray();
    }

    /// <summary>Every bundle the manifest lists, in its order.</summary>
    public string[] GetAllAssetBundles() => (string[])_all.Clone();

    public string[] GetDirectDependencies(string bundle) =>
        bundle is not null && _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>
    /// Direct and indirect dependencies, deepest first (a bundle comes after what it needs), so
    /// loading them in this order never meets a missing dependency. Empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        if (bundle is null || !_direct.ContainsKey(bundle)) return [];
        lock (_gate)
        {
            if (!_closure.TryGetValue(bundle, out var all))
            {
                var list = new List<string>();
                // Starting with the bundle itself keeps a cycle that leads back to it from
                // visiting it again.
                var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
                Visit(bundle, seen, list);
                _closure[bundle] = all = list.ToArray();
            }
            return (string[])all.Clone();
        }
    }

    /// <summary>
    /// Adds to the list everything reachable from the bundle. If A needs B and C, and B needs C,
    /// the walk goes A, B, C, then adds C, then B; back at A, C is already seen, so the result is
    /// C, B. Each stack item holds a name and the index of its next dependency to look at.
    /// </summary>
    private void Visit(string bundle, HashSet<string> seen, List<string> into)
    {
        // Iterative post-order, so a long chain cannot overflow the stack.
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((bundle, 0));
        while (stack.Count > 0)
        {
            var (name, next) = stack.Pop();
            // A dependency the manifest does not list counts as having none of its own, but still
            // ends up in the result.
            var deps = _direct.TryGetValue(name, out var d) ? d : [];
            if (next < deps.Length)
            {
                // The parent goes back before its child is pushed, so the child is finished and
                // added first.
                stack.Push((name, next + 1));
                var dep = deps[next];
                // Marked when first met, not when finished, which is what ends a cycle. Within a
                // cycle, one member has to come before something it needs.
                if (seen.Add(dep)) stack.Push((dep, 0));
                continue;
            }
            // Reached once all dependencies are done. The starting bundle is left out of its own
            // list.
            if (name != bundle) into.Add(name);
        }
    }

    /// <summary>
    /// A valid manifest nests four levels deep. Anything deeper than 16 fails in the parser and is
    /// reported by Parse as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    public static BundleManifest Parse(ReadOnlyMemory<byte> json, string name = "")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The manifest \"{name}\" is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws a different exception on a
            // value that is not an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"The manifest \"{name}\" has no list of bundles.");
            var list = new List<KeyValuePair<string, IReadOnlyList<string>>>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in arr.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                    throw new InvalidDataException($"The manifest \"{name}\" lists a bundle without a name.");
                var bn = n.GetString()!;
                // Checked before the constructor sees it, so a bad file gives InvalidDataException
                // and not the constructor's ArgumentException.
                if (!names.Add(bn)) throw new InvalidDataException($"The manifest \"{name}\" lists \"{bn}\" twice.");
                var deps = new List<string>();
                // The property is optional: without it the bundle has no dependencies. If present
                // it must be an array.
                if (b.TryGetProperty("dependencies", out var d))
                {
                    if (d.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"The dependencies of \"{bn}\" are not a list.");
                    foreach (var x in d.EnumerateArray())
                    {
                        if (x.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(x.GetString())) throw new InvalidDataException($"A dependency of \"{bn}\" is not a name.");
                        deps.Add(x.GetString()!);
                    }
                }
                list.Add(new(bn, deps));
            }
            return new BundleManifest(list, name);
        }
    }

    /// <summary>
    /// Writes the pairs as given, without checks. Parse accepts the result only if the names are
    /// non-empty and the bundles are not repeated.
    /// </summary>
    public static byte[] ToJson(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        using var ms = new MemoryStream();
        // The inner using ends before the stream is read, because disposing the writer flushes its
        // last bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var (b, deps) in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("dependencies");
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
