using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Something a camera draws. Renderers draw in order of <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/>, then creation.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingLayer;
    public int SortingOrder;

    /// <summary>Issues this renderer's draws for one camera.</summary>
    protected internal abstract void Draw(IGraphicsBackend graphics, Camera camera);
}
