using Engine.Assets;
using Engine.Logging;

namespace Engine.Rendering;

public enum BlendMode
{
    /// <summary>Write the colour as it is.</summary>
    None,
    /// <summary>Mix by the source alpha.</summary>
    Alpha,
    /// <summary>Add to what is there.</summary>
    Additive,
    /// <summary>Multiply what is there.</summary>
    Multiply,
}

/// <summary>One draw of a shader: GLSL 330 stages (the version line is added by the backend).</summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string? vertex, string fragment, BlendMode blend)
    {
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        Blend = blend;
    }

    public string Name { get; }

    /// <summary>Null for the backend's standard vertex stage.</summary>
    public string? Vertex { get; }

    public string Fragment { get; }

    public BlendMode Blend { get; }
}

/// <summary>
/// A named program of one or more passes. Whether it runs here (<see cref="IsSupported"/>) is up to
/// the backend, which compiles it on first use.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<string>? keywords = null) : base(name)
    {
        if (passes is null || passes.Count == 0) throw new ArgumentException("A shader needs at least one pass.", nameof(passes));
        Passes = passes;
        Keywords = keywords ?? [];
    }

    /// <summary>The shader's passes.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>The number of passes.</summary>
    public int PassCount => Passes.Count;

    /// <summary>Keywords a material may switch on; each enabled one becomes a #define.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Set by the backend once it tried to compile: null before that.</summary>
    public bool? Compiled { get; set; }

    /// <summary>A slot for the graphics backend's own data (its compiled programs).</summary>
    public object? BackendData { get; set; }

    /// <summary>True when the current backend can run every pass (compiled on first ask).</summary>
    public bool IsSupported
    {
        get
        {
            if (IsDestroyed) return false;
            if (EngineContext.CurrentOrNull?.Graphics is IRenderTargets targets) return targets.Prepare(this);
            return Compiled ?? true;
        }
    }

    /// <summary>The shader of that name from the current context's registry; logs an error and returns null when there is none.</summary>
    public static Shader? Find(string name) => EngineContext.Current.Rendering.Shaders.Find(name);

    /// <summary>Sets a float every material sees unless it sets its own.</summary>
    public static void SetGlobalFloat(string name, float value) => EngineContext.Current.Rendering.Globals.SetFloat(name, value);
    /// <summary>Sets an integer every material sees unless it sets its own.</summary>
    public static void SetGlobalInt(string name, int value) => EngineContext.Current.Rendering.Globals.SetInt(name, value);
    /// <summary>Sets a vector every material sees unless it sets its own.</summary>
    public static void SetGlobalVector(string name, System.Numerics.Vector4 value) => EngineContext.Current.Rendering.Globals.SetVector(name, value);
    /// <summary>Sets a colour every material sees unless it sets its own.</summary>
    public static void SetGlobalColor(string name, Color value) => EngineContext.Current.Rendering.Globals.SetColor(name, value);
    /// <summary>Sets a matrix every material sees unless it sets its own.</summary>
    public static void SetGlobalMatrix(string name, System.Numerics.Matrix4x4 value) => EngineContext.Current.Rendering.Globals.SetMatrix(name, value);
    /// <summary>Sets a texture every material sees unless it sets its own; nil clears it.</summary>
    public static void SetGlobalTexture(string name, TextureBase? value) => EngineContext.Current.Rendering.Globals.SetTexture(name, value);
}

/// <summary>
/// Reads shader files. A file is GLSL with a few header lines of our own, each starting with '@'
/// at the start of a line:
/// <code>
/// @shader Custom/Name        the name Shader.Find uses (required, first)
/// @keywords A B              optional keywords
/// @common                    code put before every stage of every pass
/// @pass Name                 starts a pass; then optionally
/// @blend none|alpha|add|multiply
/// @vertex                    the vertex stage (else the backend's standard one)
/// @fragment                  the fragment stage (required)
/// </code>
/// </summary>
public static class ShaderSource
{
    public static Shader Parse(string text, string origin = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        var keywords = new List<string>();
        var common = new System.Text.StringBuilder();
        var passes = new List<ShaderPass>();
        string? passName = null;
        var blend = BlendMode.None;
        System.Text.StringBuilder? vertex = null, fragment = null, current = null;
        var lineNo = 0;

        void EndPass()
        {
            if (passName is null) return;
            if (fragment is null || fragment.Length == 0)
                throw new FormatException($"{origin}: pass \"{passName}\" has no @fragment stage.");
            var c = common.ToString();
            passes.Add(new ShaderPass(passName, vertex is null ? null : c + vertex, c + fragment, blend));
            passName = null;
            vertex = fragment = null;
            blend = BlendMode.None;
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith('@'))
            {
                if (current is not null) current.Append(line).Append('\n');
                else if (line.Trim().Length > 0 && !line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                    throw new FormatException($"{origin}:{lineNo}: code outside @common, @vertex or @fragment.");
                continue;
            }
            var space = line.IndexOf(' ');
            var word = space < 0 ? line[1..] : line[1..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (word)
            {
                case "shader":
                    if (name is not null) throw new FormatException($"{origin}:{lineNo}: a second @shader line.");
                    if (rest.Length == 0) throw new FormatException($"{origin}:{lineNo}: @shader needs a name.");
                    name = rest;
                    break;
                case "keywords":
                    keywords.AddRange(rest.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                    break;
                case "common":
                    if (passName is not null) throw new FormatException($"{origin}:{lineNo}: @common must come before the passes.");
                    current = common;
                    break;
                case "pass":
                    EndPass();
                    passName = rest.Length > 0 ? rest : "Pass" + passes.Count;
                    current = null;
                    break;
                case "blend":
                    if (passName is null) throw new FormatException($"{origin}:{lineNo}: @blend outside a pass.");
                    blend = rest switch
                    {
                        "none" => BlendMode.None,
                        "alpha" => BlendMode.Alpha,
                        "add" => BlendMode.Additive,
                        "multiply" => BlendMode.Multiply,
                        _ => throw new FormatException($"{origin}:{lineNo}: unknown blend \"{rest}\"."),
                    };
                    break;
                case "vertex":
                case "fragment":
                    if (passName is null) throw new FormatException($"{origin}:{lineNo}: @{word} outside a pass.");
                    current = new System.Text.StringBuilder();
                    if (word == "vertex") vertex = current;
                    else fragment = current;
                    break;
                default:
                    throw new FormatException($"{origin}:{lineNo}: unknown header @{word}.");
            }
        }
        EndPass();
        if (name is null) throw new FormatException($"{origin}: no @shader line.");
        if (passes.Count == 0) throw new FormatException($"{origin}: shader \"{name}\" has no pass.");
        return new Shader(name, passes, keywords);
    }
}

/// <summary>
/// The shaders a game ships, by name: files ending in ".shader" under the game folder's
/// shaders/ directory (read on first look-up) and text assets of that suffix in loaded bundles.
/// </summary>
public sealed class ShaderRegistry
{
    public const string Suffix = ".shader";

    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    private readonly Func<string?> _folder;
    private string? _scanned;

    internal ShaderRegistry(Func<string?> folder) => _folder = folder;

    public IEnumerable<string> Names
    {
        get
        {
            ScanFolder();
            return _byName.Keys;
        }
    }

    /// <summary>Adds (or replaces) a shader under its own name.</summary>
    public void Add(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _byName[shader.Name] = shader;
    }

    /// <summary>Parses and adds one shader file; a bad file is a logged error and null.</summary>
    public Shader? AddSource(string text, string origin)
    {
        try
        {
            var s = ShaderSource.Parse(text, origin);
            Add(s);
            return s;
        }
        catch (FormatException e)
        {
            Log.Error($"Shader file {origin} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Adds the shader files a bundle carries as text assets.</summary>
    public int AddFrom(AssetBundle bundle)
    {
        var n = 0;
        foreach (var asset in bundle.GetAllAssetNames())
        {
            if (!asset.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase)) continue;
            if (bundle.LoadAsset(asset, typeof(TextAsset)) is TextAsset text && AddSource(text.Text, bundle.Name + "/" + asset) is not null) n++;
        }
        return n;
    }

    public Shader? Find(string name)
    {
        if (name is not null)
        {
            ScanFolder();
            if (_byName.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        }
        Log.Error($"Shader \"{name}\" not found.");
        return null;
    }

    /// <summary>True when a shader of that name is known; logs nothing.</summary>
    public bool Contains(string name)
    {
        ScanFolder();
        return name is not null && _byName.TryGetValue(name, out var s) && !s.IsDestroyed;
    }

    private void ScanFolder()
    {
        var root = _folder();
        if (root is null || root == _scanned) return;
        _scanned = root;
        var dir = Path.Combine(root, "shaders");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*" + Suffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Shader file {Path.GetFileName(file)} cannot be read: {e.Message}");
                continue;
            }
            AddSource(text, Path.GetRelativePath(root, file).Replace('\\', '/'));
        }
    }
}
