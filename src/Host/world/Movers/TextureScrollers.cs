using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace NR
{
    /// <summary>
    /// Scrolls its renderer's main texture sideways: <see cref="Speed"/> 300 is one texture width a
    /// second. The most recently started one is <see cref="CurrentParallaxOffset"/>.
    /// </summary>
    public class ParallaxOffset : Component
    {
        /// <summary>The material texture the scroller moves.</summary>
        public const string MainTex = "_MainTex";

        /// <summary>The scroller that started last, or nil once it is destroyed.</summary>
        public static ParallaxOffset? CurrentParallaxOffset;

        /// <summary>Scroll speed: 300 moves one texture width a second; negative scrolls the other way.</summary>
        public float Speed;
        /// <summary>Kept for the scripts; the scroller does not read it.</summary>
        public bool isLevel = true;

        private float _position;
        private float _vertical;
        private Renderer? _renderer;

        /// <summary>The horizontal texture offset now, 0 to 1.</summary>
        public float Position => _position;

        protected override void OnStart()
        {
            CurrentParallaxOffset = this;
            _renderer = Owner.Get<Renderer>();
            _vertical = _renderer?.Material?.GetTextureScaleOffset(MainTex).W ?? 0f;
        }

        protected override void OnFrame()
        {
            _position += Speed / 300f * Owner.World.Context.Clock.Delta;
            if (_position > 1f) _position -= 1f;
            _renderer?.Material?.SetTextureOffset(MainTex, new Vector2(_position, _vertical));
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(CurrentParallaxOffset, this)) CurrentParallaxOffset = null;
        }
    }

    /// <summary>Sets its renderer's sorting layer (by name) and order when it starts, or when asked.</summary>
    public class RendererHandle : Component
    {
        /// <summary>The sorting order applied when the component starts.</summary>
        public int order;
        /// <summary>The sorting layer name applied when the component starts; nil or empty is the default layer.</summary>
        public string? layerName;

        protected override void OnStart() => setLayer(order, layerName);

        /// <summary>Sets and applies the sorting order and layer of the object's renderer (nothing is applied without one).</summary>
        /// <param name="order">The order within the layer; higher draws later.</param>
        /// <param name="layerName">A layer name defined with <see cref="SortingLayerNames.Define"/>; an unknown name is logged once and uses the default layer.</param>
        public void setLayer(int order, string? layerName)
        {
            this.order = order;
            this.layerName = layerName;
            if (Owner.Get<Renderer>() is not { } r) return;
            r.SortingLayer = SortingLayerNames.IdOf(layerName);
            r.SortingOrder = order;
        }
    }

    /// <summary>
    /// Names of sorting layers, for components that name them in text. "Default" is 0; a game defines
    /// the rest; an unknown name is logged once and draws on the default layer.
    /// </summary>
    public static class SortingLayerNames
    {
        private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal) { ["Default"] = 0 };
        private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
        private static readonly Lock Gate = new();

        /// <summary>Defines (or redefines) the number of a sorting layer name.</summary>
        public static void Define(string name, int id)
        {
            lock (Gate) Ids[name] = id;
        }

        /// <summary>The number of a sorting layer name: 0 for nil, empty or "Default"; an unknown name is logged once and gives 0.</summary>
        public static int IdOf(string? name)
        {
            if (string.IsNullOrEmpty(name)) return 0;
            lock (Gate)
            {
                if (Ids.TryGetValue(name, out var id)) return id;
                if (Warned.Add(name)) Engine.Logging.Log.Warning($"Sorting layer \"{name}\" is not defined; the default layer is used.");
                return 0;
            }
        }
    }
}

/// <summary>
/// Scrolls its renderer's main texture in both directions (wrapping within one texture) and tints
/// it; in game time when <see cref="pauseTimer"/> is set, else in real time.
/// </summary>
public class UVAnimation : Component
{
    public const string MainTex = "_MainTex";
    public const string TintColor = "_TintColor";

    /// <summary>The texture's tiling set at start (default 1 by 1).</summary>
    public Vector2 uvDefaultTiling = new(1, 1);
    /// <summary>The texture's offset at start.</summary>
    public Vector2 uvDefaultOffset;
    /// <summary>How far the offset moves each second, in texture widths and heights; (0, 0) holds still.</summary>
    public Vector2 uvOffsetSpeed;
    /// <summary>The tint ("_TintColor") set when the component is created (default white).</summary>
    public Color matDefaultColor = Color.white;
    /// <summary>True scrolls in game time (stopping with a time scale of 0), false in real time.</summary>
    public bool pauseTimer;

    private Renderer? _renderer;
    private Material? _material;
    private Vector2 _offset;

    public Vector2 Offset => _offset;

    protected override void OnCreated()
    {
        _renderer = Owner.Get<Renderer>();
        if (_renderer is null)
        {
            Enabled = false;
            return;
        }
        _renderer.Material?.SetColor(TintColor, matDefaultColor);
    }

    protected override void OnStart()
    {
        _material = _renderer?.Material;
        _offset = uvDefaultOffset;
        _material?.SetTextureOffset(MainTex, _offset);
        _material?.SetTextureScale(MainTex, uvDefaultTiling);
    }

    protected override void OnFrame()
    {
        if (uvOffsetSpeed == Vector2.Zero) return;
        var clock = Owner.World.Context.Clock;
        var dt = pauseTimer ? clock.Delta : clock.UnscaledDelta;
        _offset.X = Wrap(_offset.X + uvOffsetSpeed.X * dt);
        _offset.Y = Wrap(_offset.Y + uvOffsetSpeed.Y * dt);
        _material?.SetTextureOffset(MainTex, _offset);
    }

    protected override void OnDestroyed()
    {
        _material?.Destroy();
        _material = null;
    }

    private static float Wrap(float v) => v > 1f ? v - 1f : v < -1f ? v + 1f : v;
}

/// <summary>Keeps its object's front turned toward the main camera, upright with it.</summary>
public class CameraFacingBillboard : Component
{
    private Transform? _camera;

    protected override void OnStart() => _camera = Camera.Main?.Transform;

    protected override void OnFrame()
    {
        if (_camera is null || _camera.Owner.IsDestroyed) return;
        Transform.LookAt(Transform.Position + Vector3.Transform(-Vector3.UnitZ, _camera.Rotation), _camera.Up);
    }
}
