using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws a sprite as a quad on its object's XY plane.</summary>
public class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn; nil draws nothing.</summary>
    public Sprite? Sprite;
    /// <summary>Multiplied into the sprite's colours (default white).</summary>
    public Color Color = Color.white;
    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX;
    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY;

    protected internal override void Draw(IGraphicsBackend graphics, Camera camera)
    {
        if (TryGetQuad(camera, out var quad)) DrawQuad(graphics, quad);
    }

    protected internal override bool TryGetQuad(Camera camera, out SpriteDraw quad)
    {
        quad = default;
        var s = Sprite;
        if (s is null || s.IsDestroyed || s.Texture.IsDestroyed) return false;
        var size = s.Size;
        var x0 = -s.Pivot.X * size.X;
        var y0 = -s.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        var m = Transform.LocalToWorld;
        quad = new SpriteDraw
        {
            Texture = s.Texture,
            Source = s.Rect,
            BottomLeft = Vector3.Transform(new Vector3(x0, y0, 0), m),
            BottomRight = Vector3.Transform(new Vector3(x1, y0, 0), m),
            TopRight = Vector3.Transform(new Vector3(x1, y1, 0), m),
            TopLeft = Vector3.Transform(new Vector3(x0, y1, 0), m),
            Tint = Color,
            FlipX = FlipX,
            FlipY = FlipY,
            SortingLayer = SortingLayer,
            SortingOrder = SortingOrder,
        };
        return true;
    }
}
