using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Throws its material onto the renderers inside its box (or frustum), looking along its object's
/// +Z. Each camera draws every visible receiver again with the material, which gets
/// <see cref="MatrixProperty"/>: world position to projector space, x and y in 0..1 across the
/// projection and z in 0..1 from near to far.
/// </summary>
public class Projector : Component
{
    /// <summary>The material property that receives the projector's matrix.</summary>
    public const string MatrixProperty = "_ProjectorMatrix";

    /// <summary>True projects in parallel <see cref="OrthographicSize"/> high; false in perspective.</summary>
    public bool Orthographic = true;

    /// <summary>Half the projection's height in world units, when orthographic.</summary>
    public float OrthographicSize = 5f;

    /// <summary>The vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView = 60f;
    /// <summary>The nearest distance projected onto, in world units.</summary>
    public float NearClip = 0.1f;
    /// <summary>The farthest distance projected onto, in world units.</summary>
    public float FarClip = 100f;

    /// <summary>Width over height of the projection.</summary>
    public float AspectRatio = 1f;

    /// <summary>Layers never shaded.</summary>
    public int IgnoreLayers;

    /// <summary>The material drawn onto the receivers; nothing is projected without one.</summary>
    public Material? Material;

    /// <summary>World to projector clip space (x, y, z in -1..1 inside), row-vector convention.</summary>
    public Matrix4x4 ClipMatrix
    {
        get
        {
            var t = Transform;
            var toWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var view = Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
            return view * Projection;
        }
    }

    /// <summary>World position to 0..1 on each axis of the projection volume.</summary>
    public Matrix4x4 TextureMatrix => ClipMatrix * ClipToTexture;

    /// <summary>Maps -1..1 to 0..1 on x, y and z (row-vector convention).</summary>
    public static readonly Matrix4x4 ClipToTexture = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    private Matrix4x4 Projection
    {
        get
        {
            // Guarded against a zero size or depth, which a scene may well leave unset.
            var n = NearClip;
            var f = Math.Max(FarClip, n + 1e-4f);
            var aspect = AspectRatio > 0 ? AspectRatio : 1f;
            var size = OrthographicSize != 0 ? OrthographicSize : 1f;
            return Camera.ProjectionFor(Orthographic, size, FieldOfView, aspect, n, f);
        }
    }

    /// <summary>True when this projector may shade a renderer on that layer.</summary>
    public bool Shades(int layer) => (IgnoreLayers & (1 << layer)) == 0;

    /// <summary>True when any corner of the quad lies inside the projection volume, or the quad spans it.</summary>
    public bool Touches(in SpriteDraw quad)
    {
        var m = ClipMatrix;
        Span<Vector4> c =
        [
            Vector4.Transform(new Vector4(quad.BottomLeft, 1), m),
            Vector4.Transform(new Vector4(quad.BottomRight, 1), m),
            Vector4.Transform(new Vector4(quad.TopRight, 1), m),
            Vector4.Transform(new Vector4(quad.TopLeft, 1), m),
        ];
        // Outside only when every corner is beyond the same clip plane.
        for (var axis = 0; axis < 3; axis++)
        {
            bool allLow = true, allHigh = true;
            foreach (var v in c)
            {
                var w = Math.Abs(v.W) < 1e-12f ? 1e-12f : Math.Abs(v.W);
                var x = axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
                if (x >= -w) allLow = false;
                if (x <= w) allHigh = false;
            }
            if (allLow || allHigh) return false;
        }
        return true;
    }
}
