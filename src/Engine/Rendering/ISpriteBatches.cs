namespace Engine.Rendering;

/// <summary>
/// A backend that takes many sprites in one call. The render system hands it every run of plain
/// sprites (no material) that sort next to each other; the backend draws them exactly as the same
/// <see cref="IGraphicsBackend.DrawSprite"/> calls in the same order would, and may group
/// neighbours that share a texture into one submission. The span is only read during the call.
/// </summary>
public interface ISpriteBatches
{
    void DrawSprites(ReadOnlySpan<SpriteDraw> sprites);
}
