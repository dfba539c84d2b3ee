/*
 * Checks the resources behind rendering: pooled render textures, shader file parsing and lookup,
 * materials and globals, screen resolution and quality levels. Static calls such as Shader.Find
 * and Screen.SetResolution act on the engine context that a live EngineRig provides, so the tests
 * using them create the rig first and then compare the results with that context's state. Tests
 * that expect logged problems also open a CapturingSink before causing them. A disposable
 * temporary folder stands in for the game's asset folder.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Tests here write errors to the process-wide log; they run alone so other tests' log checks never see them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggingRenderTests
{
    /// <summary>
    /// Shared by the collection definition and the test class; xUnit joins the two by this string,
    /// so both must use the same one.
    /// </summary>
    public const string Name = "render tests that log";
}

[Collection(LoggingRenderTests.Name)]
public class RenderTargetTests
{
    [Fact]
    public void The_pool_lends_a_released_texture_again_and_destroys_it_after_a_few_unused_frames()
    {
        using var e = new EngineRig();
        var pool = e.Context.Rendering.Pool;
        var a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.Same(a, b);
        // Same size but another format, so the texture already made does not fit and a second is
        // created. That leaves two live, two created and two lent, b and c.
        var c = RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.RGB565);
        Assert.NotSame(a, c);
        Assert.Equal((2, 2, 2), (pool.LiveCount, pool.CreatedCount, pool.LentCount));

        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(c); // a second release changes nothing
        Assert.Equal(0, pool.LentCount);
        // Unused textures outlive a short gap: both are still there after 2 frames and gone after
        // 5 in total.
        e.Step(2);
        Assert.Equal(2, pool.LiveCount);
        e.Step(3);
        Assert.Equal(0, pool.LiveCount);
        Assert.True(a.IsDestroyed);
    }

    /// <summary>
    /// The last column is the expected depth, not the requested one: a row with 16 requests 8 bits
    /// and gets them raised to 16. Sizes of zero or below become 1, each side on its own, so -5 x 7
    /// gives 1 x 7.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0)]
    [InlineData(-5, 7, 1, 7, 0)]
    [InlineData(3, 3, 3, 3, 16)]
    public void Sizes_are_at_least_one_pixel_and_depth_is_0_16_or_24(int w, int h, int ew, int eh, int depthAsked)
    {
        using var e = new EngineRig();
        var t = RenderTexture.GetTemporary(w, h, depthAsked == 16 ? 8 : 0);
        Assert.Equal((ew, eh, depthAsked), (t.Width, t.Height, t.DepthBits));
        // A request above the largest depth is lowered to it: 100 becomes 24.
        Assert.Equal(24, new RenderTexture(1, 1, 100).DepthBits);
    }

    /// <summary>
    /// Each text breaks one rule of the format and is paired with a fragment of the expected
    /// message, so rewording a parser error can fail these rows.
    /// </summary>
    public static TheoryData<string, string?> BadShaders => new()
    {
        { "@pass A\n@fragment\nvoid main(){}\n", "no @shader line" },
        { "@shader X\n", "has no pass" },
        { "@shader X\n@pass A\n@vertex\nvoid main(){}\n", "has no @fragment stage" },
        { "@shader X\n@pass A\n@blend glow\n@fragment\nvoid main(){}\n", "unknown blend" },
        { "@shader X\nvoid main(){}\n@pass A\n@fragment\nx\n", "code outside" },
        { "@shader X\n@wobble\n", "unknown header @wobble" },
        { "@shader X\n@pass A\n@fragment\nx\n@common\ny\n", "@common must come before" },
    };

    [Theory]
    [MemberData(nameof(BadShaders))]
    public void A_malformed_shader_file_is_refused_with_its_reason(string text, string? reason)
    {
        var ex = Assert.Throws<FormatException>(() => ShaderSource.Parse(text, "bad.shader"));
        Assert.Contains(reason!, ex.Message);
    }

    [Fact]
    public void A_shader_file_gives_its_name_keywords_passes_blends_and_common_code()
    {
        var s = ShaderSource.Parse("""
            // a comment before the header is fine
            @shader Custom/Two
            @keywords FAST SOFT
            @common
            uniform float _K;
            @pass First
            @blend add
            @fragment
            void main(){ a(); }
            @pass Second
            @vertex
            void main(){ v(); }
            @fragment
            void main(){ b(); }
            """, "two.shader");
        Assert.Equal("Custom/Two", s.Name);
        Assert.Equal(["FAST", "SOFT"], s.Keywords);
        Assert.Equal(2, s.PassCount);
        Assert.Equal(("First", BlendMode.Additive, (string?)null), (s.Passes[0].Name, s.Passes[0].Blend, s.Passes[0].Vertex));
        // Common code is put into each stage a pass declares, while a stage's own code stays in
        // its pass: b() must not show up in First.
        Assert.Contains("uniform float _K;", s.Passes[0].Fragment);
        Assert.Contains("a();", s.Passes[0].Fragment);
        Assert.DoesNotContain("b();", s.Passes[0].Fragment);
        Assert.Contains("uniform float _K;", s.Passes[1].Vertex);
        Assert.Contains("v();", s.Passes[1].Vertex);
        Assert.Equal(BlendMode.None, s.Passes[1].Blend);
    }

    [Fact]
    public void The_registry_reads_the_game_folder_once_and_a_missing_name_is_a_logged_error_and_null()
    {
        // Declared first and therefore disposed last, after the rig and the log sink that are used
        // with it.
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "shaders", "fx"));
        File.WriteAllText(Path.Combine(dir.Path, "shaders", "fx", "grey.shader"), "@shader Hidden/Grey\n@pass P\n@fragment\nvoid main(){}\n");
        File.WriteAllText(Path.Combine(dir.Path, "shaders", "broken.shader"), "@pass P\n");
        using var e = new EngineRig();
        using var log = new CapturingSink();
        // Set before the first Find, since the folder is read only once.
        e.Context.Scenes.AssetFolder = dir.Path;

        Assert.NotNull(Shader.Find("Hidden/Grey"));
        Assert.Null(Shader.Find("Hidden/Nothing"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t == "Shader \"Hidden/Nothing\" not found.");
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("Shader file shaders/broken.shader cannot be read", StringComparison.Ordinal));
        // Neither the broken file nor the failed lookup adds a name to the registry.
        Assert.Single(e.Context.Rendering.Shaders.Names);
    }

    [Fact]
    public void A_material_copy_keeps_values_and_keywords_apart_from_the_original_and_values_win_over_globals()
    {
        using var e = new EngineRig();
        var shader = ShaderSource.Parse("@shader S\n@pass P\n@fragment\nx\n");
        var m = new Material(shader);
        m.SetFloat("_A", 2);
        m.SetColor("_C", Color.red);
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        m.EnableKeyword("FAST");
        // The copy is changed only after it is made, so the differing values below prove that the
        // two share no storage for floats or keywords.
        var copy = new Material(m);
        copy.SetFloat("_A", 5);
        copy.DisableKeyword("FAST");

        Assert.Equal((2f, 5f), (m.GetFloat("_A"), copy.GetFloat("_A")));
        Assert.Equal(Color.red, copy.GetColor("_C"));
        // Scale and offset are packed as (scale x, scale y, offset x, offset y); a texture that
        // was never set gives scale 1 and offset 0.
        Assert.Equal(new Vector4(2, 3, 0.5f, 0.25f), copy.GetTextureScaleOffset("_MainTex"));
        Assert.Equal(new Vector4(1, 1, 0, 0), copy.GetTextureScaleOffset("_Other"));
        Assert.True(m.IsKeywordEnabled("FAST"));
        Assert.False(copy.IsKeywordEnabled("FAST"));

        // _A exists in both places and resolves to the material's 2, not the global 9; _G exists
        // only as a global and gives 7; a name found in neither returns false.
        Shader.SetGlobalFloat("_A", 9);
        Shader.SetGlobalFloat("_G", 7);
        var globals = e.Context.Rendering.Globals;
        Assert.True(m.TryResolve("_A", globals, out var a));
        Assert.True(m.TryResolve("_G", globals, out var g));
        Assert.False(m.TryResolve("_None", globals, out _));
        Assert.Equal((2f, 7f), (a.Float, g.Float));

        Assert.Equal(2, e.Context.Rendering.Pool.MaterialCount);
        copy.Destroy();
        // Destroying twice lowers the count once, from 2 to 1, leaving m.
        copy.Destroy();
        Assert.Equal(1, e.Context.Rendering.Pool.MaterialCount);
    }

    [Theory]
    [InlineData(0, 1334, 750)]
    [InlineData(-1, 1334, 750)]
    [InlineData(640, 640, 360)]
    public void Screen_resolution_is_the_rendering_size_and_zero_follows_the_window(int width, int expectedWidth, int expectedHeight)
    {
        using var e = new EngineRig(width: 1334, height: 750);
        // The height is worked out in integers: 640 gives 360, while 0 and -1 both give 0, as -360
        // / 640 truncates to zero. A width of zero or less falls back to the window's 1334x750.
        Screen.SetResolution(width, width * 360 / 640, true, 60);
        Assert.Equal((expectedWidth, expectedHeight), (Screen.Width, Screen.Height));
        // Only the rendering size changes; the window keeps its own.
        Assert.Equal((1334, 750), (e.Graphics.WindowWidth, e.Graphics.WindowHeight));
        Assert.True(Screen.FullScreen);
        Assert.Equal(60, e.Context.Rendering.RefreshRate);
    }

    [Fact]
    public void Quality_levels_clamp_the_index_and_say_whether_effects_and_shadows_run()
    {
        using var e = new EngineRig();
        using var log = new CapturingSink();
        var changes = new List<int>();
        e.Context.Rendering.Quality.Changed += changes.Add;
        QualitySettings.SetQualityLevel(0);
        Assert.False(e.Context.Rendering.ImageEffectsSupported);
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.True(e.Context.Rendering.ImageEffectsSupported);
        // The event carries the level really applied, so the request for 99 is reported as 5, the
        // last index in a table of 6.
        Assert.Equal([0, 5], changes);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t == "Quality level 99 is not in the table of 6; using 5.");
        // Done last because it replaces the table: with a single row, the current index 5 no
        // longer fits and becomes 0.
        e.Context.Rendering.Quality.SetTable([new QualityLevel("Only", ImageEffects: false)]);
        Assert.Equal(("Only", 0), (QualitySettings.Current.Name, QualitySettings.GetQualityLevel()));
    }
}

/// <summary>
/// Owns a uniquely named folder from construction until Dispose, which removes it with its
/// contents.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("render-tests").FullName;

    public void Dispose()
    {
        // An I/O failure, such as a file still open, is swallowed so that cleanup does not fail a
        // test that has passed; the folder may then stay behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
