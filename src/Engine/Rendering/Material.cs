using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

public enum ShaderValueKind
{
    Float,
    Int,
    Vector,
    Color,
    Matrix,
    Texture,
}

/// <summary>One shader property value. Colours and vectors both travel as a 4-vector.</summary>
public readonly record struct ShaderValue(ShaderValueKind Kind, Vector4 Vector, Matrix4x4 Matrix, TextureBase? Texture)
{
    public float Float => Vector.X;
    public int Int => (int)Vector.X;
    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public static ShaderValue Of(float v) => new(ShaderValueKind.Float, new Vector4(v, 0, 0, 0), default, null);
    public static ShaderValue Of(int v) => new(ShaderValueKind.Int, new Vector4(v, 0, 0, 0), default, null);
    public static ShaderValue Of(Vector4 v) => new(ShaderValueKind.Vector, v, default, null);
    public static ShaderValue Of(Color c) => new(ShaderValueKind.Color, new Vector4(c.r, c.g, c.b, c.a), default, null);
    public static ShaderValue Of(Matrix4x4 m) => new(ShaderValueKind.Matrix, default, m, null);
    public static ShaderValue Of(TextureBase? t) => new(ShaderValueKind.Texture, default, default, t);

    public override string ToString() => Kind switch
    {
        ShaderValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Texture => Texture is null ? "none" : $"{Texture.Name} {Texture.Width}x{Texture.Height}",
        ShaderValueKind.Matrix => Matrix.ToString(),
        _ => Vector.ToString(),
    };
}

/// <summary>Named shader values; the base of materials and of the global values.</summary>
public class ShaderValues
{
    private readonly Dictionary<string, ShaderValue> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, ShaderValue> Values => _values;

    public void Set(string name, ShaderValue value) => _values[name] = value;
    public void SetFloat(string name, float value) => _values[name] = ShaderValue.Of(value);
    public void SetInt(string name, int value) => _values[name] = ShaderValue.Of(value);
    public void SetVector(string name, Vector4 value) => _values[name] = ShaderValue.Of(value);
    public void SetColor(string name, Color value) => _values[name] = ShaderValue.Of(value);
    public void SetMatrix(string name, Matrix4x4 value) => _values[name] = ShaderValue.Of(value);
    public void SetTexture(string name, TextureBase? value) => _values[name] = ShaderValue.Of(value);

    public bool Has(string name) => _values.ContainsKey(name);

    public bool TryGet(string name, out ShaderValue value) => _values.TryGetValue(name, out value);

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Float : 0f;
    public int GetInt(string name) => _values.TryGetValue(name, out var v) ? v.Int : 0;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v.Vector : Vector4.Zero;
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) ? v.Color : Color.clear;
    public Matrix4x4 GetMatrix(string name) => _values.TryGetValue(name, out var v) ? v.Matrix : Matrix4x4.Identity;
    public TextureBase? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;

    /// <summary>A copy of the values as they are now (for recording).</summary>
    public Dictionary<string, ShaderValue> Snapshot() => new(_values, StringComparer.Ordinal);

    protected void CopyValuesFrom(ShaderValues other)
    {
        foreach (var (k, v) in other._values) _values[k] = v;
    }
}

/// <summary>Values every shader sees unless its material sets the same name.</summary>
public sealed class ShaderGlobals : ShaderValues;

/// <summary>
/// A shader with its property values, keywords and per-texture tiling and offset (sent to the
/// shader as name + "_ST" = (tiling x, tiling y, offset x, offset y)).
/// </summary>
public sealed class Material : Asset
{
    private readonly ShaderValues _values = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly RenderTexturePool? _pool;

    public Material(Shader shader, string? name = null) : base(name ?? shader?.Name ?? "")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        _pool = EngineContext.CurrentOrNull?.Rendering.Pool;
        _pool?.CountMaterial(+1);
    }

    /// <summary>A copy of another material: same shader, values and keywords.</summary>
    public Material(Material other) : this(other.Shader, other.Name)
    {
        foreach (var (k, v) in other._values.Values) _values.Set(k, v);
        foreach (var k in other._keywords) _keywords.Add(k);
        DontSave = other.DontSave;
    }

    /// <summary>The shader the material draws with.</summary>
    public Shader Shader { get; set; }

    /// <summary>The number of passes of the shader.</summary>
    public int PassCount => Shader.PassCount;

    /// <summary>Made at run time, never saved with a scene.</summary>
    public bool DontSave { get; set; }

    /// <summary>The values the material sets, by property name.</summary>
    public IReadOnlyDictionary<string, ShaderValue> Values => _values.Values;

    /// <summary>The keywords switched on.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => _values.SetFloat(name, value);
    /// <summary>Sets an integer property.</summary>
    public void SetInt(string name, int value) => _values.SetInt(name, value);
    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => _values.SetVector(name, value);
    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => _values.SetColor(name, value);
    /// <summary>Sets a matrix property.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => _values.SetMatrix(name, value);
    /// <summary>Sets a texture property; nil clears it.</summary>
    public void SetTexture(string name, TextureBase? value) => _values.SetTexture(name, value);

    /// <summary>Sets the tiling of a texture property (kept as name + "_ST"); the offset stays.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureScaleOffset(name);
        _values.SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    /// <summary>Sets the offset of a texture property (kept as name + "_ST"); the tiling stays.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureScaleOffset(name);
        _values.SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    /// <summary>(tiling x, tiling y, offset x, offset y); (1, 1, 0, 0) until set.</summary>
    public Vector4 GetTextureScaleOffset(string name) =>
        _values.TryGet(name + "_ST", out var v) ? v.Vector : new Vector4(1, 1, 0, 0);

    /// <summary>True when the material sets that property.</summary>
    public bool HasProperty(string name) => _values.Has(name);

    /// <summary>A float property as set; a property never set reads 0.</summary>
    public float GetFloat(string name) => _values.GetFloat(name);
    /// <summary>An integer property as set; a property never set reads 0.</summary>
    public int GetInt(string name) => _values.GetInt(name);
    /// <summary>A vector property as set; a property never set reads (0, 0, 0, 0).</summary>
    public Vector4 GetVector(string name) => _values.GetVector(name);
    /// <summary>A colour property as set; a property never set reads transparent black.</summary>
    public Color GetColor(string name) => _values.GetColor(name);
    /// <summary>A matrix property as set; a property never set reads the identity.</summary>
    public Matrix4x4 GetMatrix(string name) => _values.GetMatrix(name);
    /// <summary>A texture property as set, or nil.</summary>
    public TextureBase? GetTexture(string name) => _values.GetTexture(name);

    /// <summary>Switches a shader keyword on.</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    /// <summary>Switches a shader keyword off.</summary>
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    /// <summary>True while a shader keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The material's values over the globals, as a draw sees them.</summary>
    public bool TryResolve(string name, ShaderGlobals? globals, out ShaderValue value) =>
        _values.TryGet(name, out value) || (globals is not null && globals.TryGet(name, out value));

    /// <summary>A copy of every value the material sets, by property name.</summary>
    public Dictionary<string, ShaderValue> Snapshot() => _values.Snapshot();

    protected override void OnDestroy() => _pool?.CountMaterial(-1);
}
