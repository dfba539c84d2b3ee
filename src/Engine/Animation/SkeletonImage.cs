using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// A skeleton drawn as a UI element: skeleton units are canvas pixels, the skeleton's origin sits
/// at the bottom centre of its rectangle. With <see cref="OverrideTexture"/> set every attachment
/// samples that texture (a repacked page) at its own coordinates.
/// </summary>
public class SkeletonImage : Graphic
{
    /// <summary>The skeleton data drawn; nothing is drawn without it.</summary>
    public SkeletonData? Data;
    /// <summary>The clip played on track 0 when the skeleton is made; nil plays none.</summary>
    public string? StartClip;
    /// <summary>Whether the start clip loops (default true).</summary>
    public bool StartLooping = true;

    private Texture? _override;
    private Skeleton? _skeleton;
    private ClipPlayer? _player;
    // The UI mesh blends by plain alpha: its colours stay straight.
    private readonly SkeletonDrawList _drawList = new() { StraightColors = true };

    public Texture? OverrideTexture
    {
        get => _override;
        set { _override = value; SetDirty(); }
    }

    public Skeleton? Skeleton => Ensure() ? _skeleton : null;
    public ClipPlayer? Player => Ensure() ? _player : null;

    /// <summary>Texture runs of the last build.</summary>
    public int BatchCount => _drawList.Batches.Count;

    protected internal override void OnFrame() => Advance(Engine.Time.Clock.Delta);

    public void Advance(float delta)
    {
        if (!Ensure()) return;
        _player!.Update(delta);
        Pose();
    }

    /// <summary>Setup pose, then the clips at their current times; the mesh is rebuilt before the next draw.</summary>
    public void Pose()
    {
        if (!Ensure()) return;
        _player!.Pose(_skeleton!);
        _skeleton!.UpdateWorldTransform();
        SetDirty();
    }

    protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
    {
        if (!Ensure()) return;
        var place = Matrix4x4.CreateTranslation(rect.center.X, rect.yMin, 0);
        var tex = _override is { IsDestroyed: false } o ? o : null;
        _drawList.Build(_skeleton!, place, color, tex);
        var v = _drawList.Vertices.Span;
        var idx = _drawList.Indices.Span;
        var first = mesh.VertexCount;
        foreach (var p in v) mesh.AddVertex(new Vector2(p.Position.X, p.Position.Y), p.Uv, p.Color);
        foreach (var b in _drawList.Batches)
        {
            mesh.SetTexture(b.Texture);
            for (var i = b.IndexStart; i < b.IndexStart + b.IndexCount; i += 3)
                mesh.AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
        }
    }

    private bool Ensure()
    {
        if (_skeleton is not null) return true;
        if (Data is null) return false;
        _skeleton = new Skeleton(Data);
        _player = new ClipPlayer(Data);
        if (StartClip is not null) _player.Play(0, StartClip, StartLooping);
        _player.Pose(_skeleton);
        _skeleton.UpdateWorldTransform();
        return true;
    }
}
