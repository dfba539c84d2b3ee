/*
 * Builds the class definitions that let simulated Java code create and use strings and hash maps.
 * Each factory returns a new definition whose constructor result becomes the instance's State,
 * which the method lambdas cast back. Members are registered under a name plus a JNI signature, so
 * a caller's signature has to match the registered text.
 */
namespace Platform.Simulated;

/// <summary>The two library classes the game's calls need: text objects and hash maps.</summary>
internal static class JavaBuiltins
{
    public const string HashMapName = "java.util.HashMap";
    public const string StringName = "java.lang.String";
    public const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    public static JavaClassDef StringClass()
    {
        var c = new JavaClassDef(StringName) { Snapshot = o => o.State as string };
        // A null argument throws here, so State is a non-null string by the time length casts it.
        c.Constructor("(Ljava/lang/String;)V", a => a[0] as string ?? throw new NullReferenceException("new String(null)"));
        c.Method("length", "()I", (self, _) => ((string)self.State!).Length);
        return c;
    }

    public static JavaClassDef HashMapClass()
    {
        var c = new JavaClassDef(HashMapName) { Snapshot = o => Copy(Map(o)) };
        c.Constructor("()V", _ => new Dictionary<string, object?>(StringComparer.Ordinal));
        c.Method("put", PutSignature, (self, a) =>
        {
            var map = Map(self);
            var key = Text(a[0]);
            // Read before the overwrite because put returns the previous value, or null for a new
            // key.
            map.TryGetValue(key, out var old);
            // Text objects are stored as plain strings, so get and the snapshot yield their text;
            // other values stay as they are.
            map[key] = a[1] is JavaInstance { State: string s } ? s : a[1];
            return old;
        });
        c.Method("get", "(Ljava/lang/Object;)Ljava/lang/Object;", (self, a) => Map(self).TryGetValue(Text(a[0]), out var v) ? v : null);
        c.Method("size", "()I", (self, _) => Map(self).Count);
        return c;
    }

    private static Dictionary<string, object?> Map(JavaInstance o) => (Dictionary<string, object?>)o.State!;

    // Java maps compare keys by value; text keys are what the game sends.
    private static string Text(object? key) => key switch
    {
        null => "null",
        string s => s,
        JavaInstance { State: string s } => s,
        _ => key.ToString() ?? "",
    };

    /// <summary>
    /// Builds a separate dictionary, so later puts don't alter a snapshot already taken; a stored 5
    /// becomes "5" and null stays null.
    /// </summary>
    private static Dictionary<string, string?> Copy(Dictionary<string, object?> map)
    {
        var r = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in map) r[k] = v?.ToString();
        return r;
    }
}
