namespace Engine.Rendering;

/// <summary>What a backend drew in one frame: draw calls, and the batches they would make.</summary>
public readonly record struct DrawCounts(int DrawCalls, int Batches);

/// <summary>A backend that counts its draws; <see cref="LastFrameDraws"/> holds the frame last shown.</summary>
public interface IDrawCounting
{
    DrawCounts LastFrameDraws { get; }
}

/// <summary>
/// Counts draws as a backend receives them. A batch is a run of draws of the same kind with the
/// same texture and nothing between them that ends a run (a camera, the GUI pass, a full-screen
/// pass): the draws a batching renderer can hand over at once.
/// </summary>
public struct DrawTally
{
    private object? _texture;
    private int _kind;

    public int DrawCalls { get; private set; }

    public int Batches { get; private set; }

    public void Draw(int kind, object? texture)
    {
        DrawCalls++;
        if (kind == _kind && kind != 0 && ReferenceEquals(texture, _texture)) return;
        Batches++;
        _kind = kind;
        _texture = texture;
    }

    /// <summary>The next draw starts a batch.</summary>
    public void Break() => _kind = 0;

    /// <summary>The tally of a recorded frame.</summary>
    public static DrawCounts Of(IEnumerable<DrawCall> calls)
    {
        var tally = default(DrawTally);
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case DrawKind.Sprite or DrawKind.Line or DrawKind.Mesh or DrawKind.GuiText or DrawKind.GuiTexture or DrawKind.GuiRect:
                    tally.Draw((int)c.Kind + 1, c.Texture);
                    break;
                case DrawKind.Blit or DrawKind.MaterialDraw:
                    tally.Draw((int)c.Kind + 1, null);
                    tally.Break();
                    break;
                default:
                    tally.Break();
                    break;
            }
        }
        return tally.Take();
    }

    /// <summary>The counts so far; the tally starts again.</summary>
    public DrawCounts Take()
    {
        var counts = new DrawCounts(DrawCalls, Batches);
        this = default;
        return counts;
    }
}
