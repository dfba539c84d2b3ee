/*
 * Draws into render textures and through custom shaders, and scales the frame when the rendering
 * size differs from the window's. Target and Programs make GPU objects on first use, link them to
 * their asset through BackendData, and keep them in a set until the asset is destroyed or
 * DisposeTargets runs. Blit and the material draws set blend, shader and uniforms for each pass,
 * emit one quad and flush it. Because rlgl batches vertices, queued draws are flushed before
 * another framebuffer is bound, or they would land in the wrong one. _boundTarget records the
 * render texture in use, with null for the screen.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineBlend = Engine.Rendering.BlendMode;
using Material = Engine.Rendering.Material;
using EngineShader = Engine.Rendering.Shader;
using EngineTexture = Engine.Rendering.Texture;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Engine.Raylib;

/// <summary>Render textures, shader programs and full-target passes.</summary>
public sealed partial class RaylibGraphics : IRenderTargets
{
    /// <summary>What every pass without its own vertex stage uses: world (or blit) position, uv and colour.</summary>
    public const string StandardVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        out vec3 worldPos;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            worldPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    /// <summary>
    /// Holds the GPU copies that are alive. Target trusts a texture's BackendData only if it is in
    /// this set; otherwise it makes a new copy.
    /// </summary>
    private readonly HashSet<GpuTarget> _targets = [];
    private readonly HashSet<GpuShader> _shaders = [];
    /// <summary>
    /// Id 0 means there is no back buffer, and the screen is then the window's own framebuffer.
    /// </summary>
    private RenderTexture2D _back;
    private int _resWidth, _resHeight;
    private RenderTexture? _boundTarget;
    private CameraSetup _camera;

    private sealed class GpuTarget
    {
        public uint Fbo;
        public uint Color;
        public uint Depth;
        public bool DepthSampled;
        public int Width, Height;
        public RenderTexture? Owner;
        /// <summary>
        /// Starting at -1 makes the first ApplySampling see a difference and set the sampler state.
        /// </summary>
        public FilterMode Filter = (FilterMode)(-1);
        public WrapMode Wrap = (WrapMode)(-1);

        /// <summary>The texture a sampler reads: depth for a depth target, else colour.</summary>
        public uint Sampled => DepthSampled ? Depth : Color;
    }

    private sealed class GpuProgram
    {
        public Raylib_cs.Shader Rl;
        public EngineBlend Blend;
        /// <summary>
        /// Holds only uniforms that have a location in the linked program, so Uniforms can set them
        /// without checking again.
        /// </summary>
        public readonly List<(string Name, string Type, int Location)> Uniforms = [];
    }

    private sealed class GpuShader
    {
        public EngineShader? Owner;
        /// <summary>
        /// Maps a set of enabled keywords to one program per pass. A null value records a failed
        /// compile, so that variant is not compiled again on each draw.
        /// </summary>
        public readonly Dictionary<string, GpuProgram[]?> Variants = new(StringComparer.Ordinal);
    }

    /// <summary>Render textures with a GPU copy now.</summary>
    public int LiveTargets => _targets.Count;

    public int WindowWidth => _window.Width;
    public int WindowHeight => _window.Height;

    public bool SupportsImageEffects => true;

    // GL 3.3 does not promise to render into 16-bit colour, so effects fall back to RGBA8.
    public bool SupportsFormat(RenderTextureFormat format) => format != RenderTextureFormat.RGB565;

    public void SetResolution(int width, int height)
    {
        // Negative sizes become 0, and a 0 in either direction turns scaling off. The back buffer
        // itself follows when BeginBackBuffer next runs.
        _resWidth = Math.Max(0, width);
        _resHeight = Math.Max(0, height);
    }

    /// <summary>
    /// The height of the space raylib reports mouse positions in: the rendering height while the
    /// frame is scaled (raylib scales the mouse to it), else 0 for the window's own height.
    /// </summary>
    internal static int MouseSpaceHeight { get; private set; }

    /// <summary>
    /// With a 1280x720 window, a resolution of 640x360 is scaled, while 1280x720 or 0x0 is not and
    /// draws straight to the window.
    /// </summary>
    private bool Scaled => _resWidth > 0 && _resHeight > 0 && (_resWidth != _window.Width || _resHeight != _window.Height);

    /// <summary>Makes (or remakes) the back buffer at the rendering resolution and binds it.</summary>
    private void BeginBackBuffer()
    {
        if (!Scaled)
        {
            if (_back.Id != 0)
            {
                RL.UnloadRenderTexture(_back);
                _back = default;
            }
            RL.SetMouseScale(1, 1);
            MouseSpaceHeight = 0;
            return;
        }
        // The buffer is kept from frame to frame and remade only when the resolution changes.
        if (_back.Id == 0 || _back.Texture.Width != _resWidth || _back.Texture.Height != _resHeight)
        {
            if (_back.Id != 0) RL.UnloadRenderTexture(_back);
            _back = RL.LoadRenderTexture(_resWidth, _resHeight);
            RL.SetTextureFilter(_back.Texture, TextureFilter.Bilinear);
        }
        // A 640 wide frame in a 1280 wide window gives a factor of 0.5, so a mouse at window x
        // 1000 is reported at 500.
        RL.SetMouseScale(_resWidth / (float)_window.Width, _resHeight / (float)_window.Height);
        MouseSpaceHeight = _resHeight;
        Bind(null);
    }

    /// <summary>Draws the back buffer over the whole window.</summary>
    private void PresentBackBuffer()
    {
        if (_back.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Bind(null) would not do here: while a back buffer exists it binds that buffer, and the
        // copy must go to the window.
        Rlgl.DisableFramebuffer();
        _boundTarget = null;
        int ww = _window.Width, wh = _window.Height;
        Rlgl.Viewport(0, 0, ww, wh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Without blending the copy replaces the window's pixels, so alpha left in the back buffer
        // cannot mix them with what was there.
        SetBlend(EngineBlend.None);
        Quad(_back.Texture.Id, 0, 0, 1, 1, flipV: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        RestoreWindowSpace(ww, wh);
    }

    private static void RestoreWindowSpace(int w, int h)
    {
        // Sets one unit per pixel with (0, 0) at the top left and y growing downwards.
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Binds a render texture, or the screen (the back buffer when rendering scaled).</summary>
    private void Bind(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        // Set before Target runs, because making a new GPU copy ends by binding _boundTarget
        // again, which must already be the new target.
        _boundTarget = target;
        if (target is not null && Target(target) is { } t) Rlgl.EnableFramebuffer(t.Fbo);
        else if (_back.Id != 0) Rlgl.EnableFramebuffer(_back.Id);
        else Rlgl.DisableFramebuffer();
    }

    private (int W, int H) BoundSize => _boundTarget is { } t ? (t.Width, t.Height) : (Width, Height);

    private GpuTarget? Target(RenderTexture rt)
    {
        // Returns null for a destroyed texture or one whose framebuffer could not be made. A
        // failure is not stored, so the next call tries again.
        if (rt.IsDestroyed) return null;
        if (rt.BackendData is GpuTarget g && _targets.Contains(g))
        {
            ApplySampling(rt, g);
            return g;
        }
        g = new GpuTarget { Width = rt.Width, Height = rt.Height, Owner = rt };
        if (rt.Format == RenderTextureFormat.Depth)
        {
            g.Fbo = Rlgl.LoadFramebuffer();
            unsafe { g.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1); }
            // False asks for a depth texture instead of a renderbuffer, since shaders can sample
            // only a texture. Sampled then returns this id in place of the colour texture.
            g.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
            g.DepthSampled = true;
            Rlgl.FramebufferAttach(g.Fbo, g.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(g.Fbo, g.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(g.Fbo)) Log.Error($"Render texture \"{rt.Name}\" ({rt.Width}x{rt.Height}, depth) cannot be drawn into here.");
        }
        else
        {
            var made = RL.LoadRenderTexture(rt.Width, rt.Height);
            g.Fbo = made.Id;
            g.Color = made.Texture.Id;
            g.Depth = made.Depth.Id;
        }
        if (g.Fbo == 0)
        {
            Log.Error($"Render texture \"{rt.Name}\" ({rt.Width}x{rt.Height}) could not be made.");
            return null;
        }
        rt.BackendData = g;
        // Must come before the Bind further down: that may call Target for this same texture, and
        // finding it in the set is what ends the recursion.
        _targets.Add(g);
        rt.Destroyed += OnTargetDestroyed;
        ApplySampling(rt, g);
        // A new target starts transparent black, not with whatever the driver left in it.
        Rlgl.DrawRenderBatchActive();
        // Binds the framebuffer directly, leaving _boundTarget alone, so the Bind after the clear
        // can return to whatever was in use.
        Rlgl.EnableFramebuffer(g.Fbo);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Bind(_boundTarget);
        return g;
    }

    private static void ApplySampling(RenderTexture rt, GpuTarget g)
    {
        // Runs on each Target lookup, so a changed filter or wrap takes effect at the next use,
        // while unchanged settings cost no GL call.
        if (g.Filter == rt.Filter && g.Wrap == rt.Wrap) return;
        g.Filter = rt.Filter;
        g.Wrap = rt.Wrap;
        // Wraps the existing texture id in the struct raylib's setters take; nothing is loaded
        // here.
        var tex = new Texture2D { Id = g.Sampled, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(tex, rt.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, rt.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private void OnTargetDestroyed(Asset asset)
    {
        if (asset is not RenderTexture rt || rt.BackendData is not GpuTarget g) return;
        rt.BackendData = null;
        FreeTarget(g);
    }

    private void FreeTarget(GpuTarget g)
    {
        // The removal doubles as a guard: a second call for the same target returns before any id
        // is deleted twice.
        if (!_targets.Remove(g)) return;
        // Moves off the framebuffer before it is deleted. When OnTargetDestroyed calls,
        // BackendData is already null, so only the comparison with Owner can recognise the bound
        // target.
        if (ReferenceEquals(_boundTarget?.BackendData, g) || ReferenceEquals(_boundTarget, g.Owner)) Bind(null);
        // Quads still in the batch may sample this texture, so they are drawn before it is
        // unloaded.
        Rlgl.DrawRenderBatchActive();
        if (g.Color != 0) Rlgl.UnloadTexture(g.Color);
        // Unloading the framebuffer also deletes its depth attachment, texture or renderbuffer.
        if (g.Fbo != 0) Rlgl.UnloadFramebuffer(g.Fbo);
        if (g.Owner is { } owner) owner.Destroyed -= OnTargetDestroyed;
        g.Owner = null;
    }

    /// <summary>
    /// Gives 0 when there is no usable texture, which the drawing code replaces with rlgl's default
    /// texture. Asking for a render texture may create its GPU copy.
    /// </summary>
    private uint TextureId(TextureBase? t) => t switch
    {
        null => 0,
        { IsDestroyed: true } => 0,
        EngineTexture tex => _textures.Get(tex).Id,
        RenderTexture rt => Target(rt)?.Sampled ?? 0,
        _ => 0,
    };

    // ---- shaders ----

    private static readonly Regex UniformLine = new(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*;", RegexOptions.Compiled);

    /// <summary>
    /// Compiles the variant without keywords if needed, and is true only when all its passes
    /// compiled.
    /// </summary>
    public bool Prepare(EngineShader shader) => Programs(shader, null) is not null;

    private GpuProgram[]? Programs(EngineShader shader, Material? material)
    {
        if (shader.IsDestroyed) return null;
        if (shader.BackendData is not GpuShader gs || !_shaders.Contains(gs))
        {
            gs = new GpuShader { Owner = shader };
            shader.BackendData = gs;
            _shaders.Add(gs);
            shader.Destroyed += OnShaderDestroyed;
        }
        // Defines and key are built in the order of shader.Keywords, so the same enabled keywords
        // give the same key however they were switched on. With A and C enabled out of A, B, C the
        // key is "A C "; without a material it is empty.
        var defines = new StringBuilder();
        var key = "";
        if (material is not null && shader.Keywords.Count > 0)
        {
            foreach (var k in shader.Keywords)
                if (material.IsKeywordEnabled(k))
                {
                    defines.Append("#define ").Append(k).Append('\n');
                    key += k + " ";
                }
        }
        // A stored null is also a hit, so a variant that failed returns null here without another
        // compile.
        if (gs.Variants.TryGetValue(key, out var programs)) return programs;
        programs = Compile(shader, defines.ToString());
        gs.Variants[key] = programs;
        // Only the variant without keywords decides this flag; a failure in a keyword variant
        // leaves it as it was.
        if (key.Length == 0) shader.Compiled = programs is not null;
        return programs;
    }

    private static GpuProgram[]? Compile(EngineShader shader, string defines)
    {
        var result = new GpuProgram[shader.PassCount];
        var defaultId = Rlgl.GetShaderIdDefault();
        for (var i = 0; i < shader.PassCount; i++)
        {
            var pass = shader.Passes[i];
            // GLSL wants #version ahead of everything else, so the defines go between it and the
            // pass's source.
            var vs = "#version 330\n" + defines + (pass.Vertex ?? StandardVertex);
            var fs = "#version 330\n" + defines + pass.Fragment;
            var rl = RL.LoadShaderFromMemory(vs, fs);
            // raylib answers a failed compile with its default shader, so that id counts as
            // failure too.
            if (rl.Id == 0 || rl.Id == defaultId)
            {
                Log.Error($"Shader \"{shader.Name}\" pass {i} ({pass.Name}) does not compile here.");
                // A shader is usable only with all its passes, so the ones already built are
                // released before null is returned.
                for (var j = 0; j < i; j++) RL.UnloadShader(result[j].Rl);
                return null;
            }
            var p = new GpuProgram { Rl = rl, Blend = pass.Blend };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match m in UniformLine.Matches(vs + "\n" + fs))
            {
                var name = m.Groups[2].Value;
                // rlgl sets mvp itself when it draws the batch. A uniform declared in both stages
                // is one uniform of the program, so the second match is skipped.
                if (name == "mvp" || !seen.Add(name)) continue;
                var loc = RL.GetShaderLocation(rl, name);
                // A uniform the compiler dropped as unused has location -1 and is left out.
                if (loc >= 0) p.Uniforms.Add((name, m.Groups[1].Value, loc));
            }
            result[i] = p;
        }
        return result;
    }

    private void OnShaderDestroyed(Asset asset)
    {
        if (asset is not EngineShader s || s.BackendData is not GpuShader gs) return;
        s.BackendData = null;
        FreeShader(gs);
    }

    private void FreeShader(GpuShader gs)
    {
        if (!_shaders.Remove(gs)) return;
        // Null entries are variants that failed to compile and own no programs.
        foreach (var programs in gs.Variants.Values)
            if (programs is not null)
                foreach (var p in programs) RL.UnloadShader(p.Rl);
        gs.Variants.Clear();
        if (gs.Owner is { } owner) owner.Destroyed -= OnShaderDestroyed;
        gs.Owner = null;
    }

    /// <summary>Sets every uniform the program declares from the material (then the globals); "_MainTex" defaults to <paramref name="main"/>.</summary>
    private void Uniforms(GpuProgram p, Material? material, ShaderGlobals? globals, TextureBase? main, out uint mainId)
    {
        mainId = TextureId(main);
        foreach (var (name, type, loc) in p.Uniforms)
        {
            ShaderValue v = default;
            // With a material the lookup goes through it, globals included; without one only the
            // globals are asked.
            var found = material is not null ? material.TryResolve(name, globals, out v) : globals is not null && globals.TryGet(name, out v);
            if (type == "sampler2D")
            {
                if (name == "_MainTex")
                {
                    if (found && v.Texture is not null) mainId = TextureId(v.Texture);
                    // _MainTex reads texture unit 0, where rlgl binds the texture of the quad
                    // being drawn. The texture itself therefore goes back through mainId for the
                    // caller to draw with.
                    RL.SetShaderValue(p.Rl, loc, 0, ShaderUniformDataType.Sampler2D);
                    continue;
                }
                var id = found ? TextureId(v.Texture) : 0;
                if (id == 0) id = Rlgl.GetTextureIdDefault();
                // rlgl keeps this extra texture only until its next flush, so the quad has to be
                // emitted and drawn before anything else flushes the batch.
                RL.SetShaderValueTexture(p.Rl, loc, new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                continue;
            }
            // Only names ending in _TexelSize or _ST get a default, the latter scale 1 and offset
            // 0. Others are skipped and keep the value the program already holds.
            if (!found)
            {
                if (name.EndsWith("_TexelSize", StringComparison.Ordinal))
                {
                    var t = name == "_MainTex_TexelSize" ? main : material?.GetTexture(name[..^"_TexelSize".Length]) ?? globals?.GetTexture(name[..^"_TexelSize".Length]);
                    if (t is null) continue;
                    // A 256x128 texture gives (1/256, 1/128, 256, 128), so a shader can step by
                    // one texel or recover the size.
                    v = ShaderValue.Of(new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height));
                }
                else if (name.EndsWith("_ST", StringComparison.Ordinal)) v = ShaderValue.Of(new Vector4(1, 1, 0, 0));
                else continue;
            }
            switch (type)
            {
                case "float": RL.SetShaderValue(p.Rl, loc, v.Vector.X, ShaderUniformDataType.Float); break;
                // A value stored as another kind is cut to a whole number: 2.7 becomes 2.
                case "int": RL.SetShaderValue(p.Rl, loc, v.Kind == ShaderValueKind.Int ? v.Int : (int)v.Vector.X, ShaderUniformDataType.Int); break;
                case "vec2": RL.SetShaderValue(p.Rl, loc, new Vector2(v.Vector.X, v.Vector.Y), ShaderUniformDataType.Vec2); break;
                case "vec3": RL.SetShaderValue(p.Rl, loc, new Vector3(v.Vector.X, v.Vector.Y, v.Vector.Z), ShaderUniformDataType.Vec3); break;
                case "vec4": RL.SetShaderValue(p.Rl, loc, v.Vector, ShaderUniformDataType.Vec4); break;
                // raylib's matrix struct lies in memory as m0, m4, m8, m12, m1 and so on, hence
                // the transpose.
                case "mat4": RL.SetShaderValueMatrix(p.Rl, loc, Matrix4x4.Transpose(v.Matrix)); break;
            }
        }
    }

    private static void SetBlend(EngineBlend blend)
    {
        switch (blend)
        {
            case EngineBlend.Alpha: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case EngineBlend.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case EngineBlend.Multiply: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied); break;
            default:
                // Reached for None and for modes not listed above. Factors one and zero give 1 x
                // source + 0 x destination, so the quad overwrites colour and alpha alike.
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
        }
    }

    // ---- passes ----

    public void Blit(in BlitCall call)
    {
        _tally.Draw(7, null);
        _tally.Break();
        // The pass replaces the viewport and both matrices, so an open camera is closed here and
        // opened again at the end from this copy.
        var wasInCamera = _inCamera;
        var camera = _camera;
        if (_inCamera) EndCamera();
        SetClip(null);
        Bind(call.Destination);
        var (tw, th) = BoundSize;
        // ScreenRect applies only to the screen; a render texture is covered whole.
        var (x, y, w, h) = call.Destination is null ? PixelBox(call.ScreenRect, tw, th) : (0, 0, tw, th);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // CPU textures keep their top row first; render textures their bottom row.
        var flipV = call.Source is EngineTexture;

        // Without a material, or when its shader does not compile, the source is copied unchanged,
        // so the destination still receives an image.
        if (call.Material is not { } material || Programs(material.Shader, material) is not { } programs)
        {
            SetBlend(EngineBlend.None);
            Quad(TextureId(call.Source), 0, 0, 1, 1, flipV);
        }
        else
        {
            var first = call.Pass < 0 ? 0 : call.Pass;
            // A negative pass runs the passes in order, each reading the same source and drawing
            // over the one before. A number past the end makes first greater than last, and no
            // pass runs.
            var last = call.Pass < 0 ? programs.Length - 1 : Math.Min(call.Pass, programs.Length - 1);
            for (var i = first; i <= last; i++)
            {
                var p = programs[i];
                // Blend and shader first: changing either flushes rlgl's batch, which forgets
                // the extra textures the uniforms bind.
                SetBlend(p.Blend);
                RL.BeginShaderMode(p.Rl);
                Uniforms(p, material, call.Globals, call.Source, out var mainId);
                Quad(mainId, 0, 0, 1, 1, flipV);
                // Draws the quad while this pass's shader, uniforms and extra textures are still
                // in place.
                Rlgl.DrawRenderBatchActive();
                RL.EndShaderMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Bind(null);
        RestoreScreenSpace();
        // Reopened without clearing, or the camera would wipe what it and this pass have drawn.
        if (wasInCamera) BeginCamera(camera with { Clear = ClearMode.Nothing });
    }

    public void DrawWithMaterial(in MaterialDraw draw)
    {
        // Outside a camera, or with a missing or destroyed material, nothing is drawn.
        if (!_inCamera || draw.Material is not { IsDestroyed: false } material) return;
        _tally.Draw(8, null);
        _tally.Break();
        var shader = _camera.Replacement ?? material.Shader;
        // A replacement shader is run without the material, so it gets no keywords and takes its
        // values from the globals alone.
        var programs = Programs(shader, _camera.Replacement is null ? material : null);
        if (programs is null)
        {
            DrawSprite(draw.Quad);
            return;
        }
        var useMaterial = _camera.Replacement is null ? material : null;
        DrawWithPrograms(draw.Quad, programs, _camera.Replacement is null ? draw.Pass : 0, useMaterial, draw.Globals);
    }

    private void DrawWithPrograms(in SpriteDraw quad, GpuProgram[] programs, int pass, Material? material, ShaderGlobals? globals)
    {
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        // Both ends are clamped here: pass 5 of a three-pass shader runs the last one, index 2.
        var first = pass < 0 ? 0 : Math.Min(pass, programs.Length - 1);
        var last = pass < 0 ? programs.Length - 1 : first;
        for (var i = first; i <= last; i++)
        {
            var p = programs[i];
            // Overwriting would show a sprite's transparent pixels as a solid box, so None is
            // drawn as Alpha.
            SetBlend(p.Blend == EngineBlend.None ? EngineBlend.Alpha : p.Blend);
            RL.BeginShaderMode(p.Rl);
            Uniforms(p, material, globals, quad.Texture, out var mainId);
            SpriteQuad(quad, mainId, flipV: quad.Texture is not null);
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>A sprite drawn by the camera's replacement shader; true when it was.</summary>
    private bool DrawReplaced(in SpriteDraw sprite)
    {
        // False tells the caller to draw the sprite itself, either because no replacement is set
        // or because it does not compile. Otherwise only pass 0 is used.
        if (_camera.Replacement is not { } replacement) return false;
        var programs = Programs(replacement, null);
        if (programs is null) return false;
        DrawWithPrograms(sprite, programs, 0, null, EngineContext.CurrentOrNull?.Rendering.Globals);
        return true;
    }

    private static void SpriteQuad(in SpriteDraw sprite, uint texId, bool flipV)
    {
        var (r, g, b, a) = sprite.Tint.ToBytes();
        // The default texture is plain white, so an untextured sprite shows its tint.
        Rlgl.SetTexture(texId == 0 ? Rlgl.GetTextureIdDefault() : texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Normal3f(0, 0, -1);
        Corners(sprite, flipV);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A sprite's texture coordinates: left and right u, bottom and top v.</summary>
    internal static (float U0, float U1, float VBottom, float VTop) SpriteUv(in SpriteDraw sprite, bool flipV)
    {
        var tex = sprite.Texture;
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        var src = tex is null ? new Rect(0, 0, 1, 1) : sprite.Source;
        // In a 64x64 texture, a source at (16, 0) sized 32x32 gives u 0.25 to 0.75 and v 0 to 0.5.
        // With flipV the v range becomes 1 to 0.5, for textures stored top row first.
        var u0 = src.x / tw;
        var u1 = (src.x + src.width) / tw;
        var vBottom = src.y / th;
        var vTop = (src.y + src.height) / th;
        if (flipV)
        {
            vBottom = 1f - vBottom;
            vTop = 1f - vTop;
        }
        // Mirroring swaps the coordinates and leaves the corner positions alone.
        if (sprite.FlipX) (u0, u1) = (u1, u0);
        if (sprite.FlipY) (vBottom, vTop) = (vTop, vBottom);
        return (u0, u1, vBottom, vTop);
    }

    /// <summary>A quad from (x0, y0) to (x1, y1) in the current space, uv 0..1 (v flipped for top-first textures).</summary>
    private static void Quad(uint texId, float x0, float y0, float x1, float y1, bool flipV)
    {
        float v0 = flipV ? 1 : 0, v1 = flipV ? 0 : 1;
        Rlgl.SetTexture(texId == 0 ? Rlgl.GetTextureIdDefault() : texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Whole pixels covering a rectangle, clipped to a target of the given size.</summary>
    private static (int X, int Y, int W, int H) PixelBox(Rect r, int width, int height)
    {
        // Edges are rounded, not sizes, so rectangles that meet at 100.4 both end at pixel 100
        // with no gap or overlap. A box from -10 to 50 is cut to 0..50, and one wholly outside
        // gets size 0.
        var x0 = Math.Clamp((int)MathF.Round(r.x), 0, width);
        var y0 = Math.Clamp((int)MathF.Round(r.y), 0, height);
        var x1 = Math.Clamp((int)MathF.Round(r.xMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Round(r.yMax), 0, height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Reads a render texture back (rows bottom first), for tests and checks.</summary>
    public unsafe Engine.Color[] ReadPixels(RenderTexture rt)
    {
        if (Target(rt) is not { } g) return [];
        // Draws still waiting in the batch must reach the texture before it is read.
        Rlgl.DrawRenderBatchActive();
        var tex = new Texture2D { Id = g.Color, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var img = RL.LoadImageFromTexture(tex);
        try
        {
            var result = new Engine.Color[g.Width * g.Height];
            var p = (byte*)img.Data;
            for (var i = 0; i < result.Length; i++)
                result[i] = Engine.Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
            return result;
        }
        finally
        {
            // The image is native memory the garbage collector does not see, so it is released
            // even if the conversion throws.
            RL.UnloadImage(img);
        }
    }

    private void DisposeTargets()
    {
        // Works on copies, because FreeTarget and FreeShader remove their entry from the set being
        // walked.
        foreach (var g in _targets.ToArray()) FreeTarget(g);
        foreach (var s in _shaders.ToArray()) FreeShader(s);
        if (_back.Id != 0) RL.UnloadRenderTexture(_back);
        _back = default;
        MouseSpaceHeight = 0;
    }
}
