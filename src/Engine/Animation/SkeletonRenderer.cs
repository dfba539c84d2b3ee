using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// Draws a skeleton in the world on its object's XY plane, <see cref="PixelsPerUnit"/> skeleton
/// units to a world unit, and plays its clips. With <see cref="Driver"/> set, track 0 follows the
/// animator: each state plays the skeleton clip named by the state's clip.
/// </summary>
public class SkeletonRenderer : Renderer
{
    /// <summary>The skeleton data drawn (bones, slots, skins, clips); nothing is drawn without it.</summary>
    public SkeletonData? Data;
    /// <summary>The clip played on track 0 when the skeleton is made; nil plays none.</summary>
    public string? StartClip;
    /// <summary>Whether <see cref="StartClip"/> loops (default true).</summary>
    public bool StartLooping = true;
    /// <summary>Skeleton units per world unit (default 100; zero or less counts as 100).</summary>
    public float PixelsPerUnit = 100f;
    /// <summary>Multiplied into every attachment's colour (default white).</summary>
    public Color Tint = Color.white;
    /// <summary>Kept for the scripts; the renderer draws by its sorting layer number.</summary>
    public string SortingLayerName = "Default";
    /// <summary>An animator whose state names the clip track 0 plays; nil leaves the clips to the scripts.</summary>
    public Animator? Driver;

    private Skeleton? _skeleton;
    private ClipPlayer? _player;
    private MotionState? _followed;
    private readonly SkeletonDrawList _drawList = new();

    /// <summary>The posed skeleton, made from <see cref="Data"/> on first use; nil without data.</summary>
    public Skeleton? Skeleton => EnsureSkeleton() ? _skeleton : null;
    /// <summary>The clip player of the skeleton (tracks, clips, mixing); nil without data.</summary>
    public ClipPlayer? Player => EnsureSkeleton() ? _player : null;
    /// <summary>The draw batches of the last draw.</summary>
    public SkeletonDrawList DrawList => _drawList;

    /// <summary>Draw batches of the last draw (or <see cref="BuildDrawList"/>).</summary>
    public int BatchCount => _drawList.Batches.Count;

    /// <summary>Uses new skeleton data: a fresh skeleton in its setup pose, playing <see cref="StartClip"/>.</summary>
    public void SetData(SkeletonData? data)
    {
        Data = data;
        _skeleton = null;
        _player = null;
        EnsureSkeleton();
    }

    protected internal override void OnFrame() => Advance(Engine.Time.Clock.Delta);

    /// <summary>Moves the clips on by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Advance(float delta)
    {
        if (!EnsureSkeleton()) return;
        FollowDriver();
        _player!.Update(delta);
        Pose();
    }

    /// <summary>Poses the skeleton from the clips' current times without moving them on.</summary>
    public void Pose()
    {
        if (!EnsureSkeleton()) return;
        _player!.Pose(_skeleton!);
        _skeleton!.UpdateWorldTransform();
    }

    /// <summary>Skeleton space to world space.</summary>
    public Matrix4x4 SkeletonToWorld => Matrix4x4.CreateScale(1f / (PixelsPerUnit > 0 ? PixelsPerUnit : 100f)) * Transform.LocalToWorld;

    /// <summary>Builds the draw batches from the current pose without drawing (for tests and tools).</summary>
    public void BuildDrawList()
    {
        if (!EnsureSkeleton()) return;
        _drawList.Build(_skeleton!, SkeletonToWorld, Tint);
    }

    protected internal override void Draw(IGraphicsBackend graphics, Camera camera)
    {
        if (!EnsureSkeleton()) return;
        BuildDrawList();
        _drawList.Submit(graphics);
    }

    private void FollowDriver()
    {
        var state = Driver is { IsDestroyed: false } d ? d.Current : null;
        if (state is null || ReferenceEquals(state, _followed)) return;
        _followed = state;
        _player!.Play(0, state.Clip, state.Looping);
    }

    private bool EnsureSkeleton()
    {
        if (_skeleton is not null) return true;
        if (Data is null) return false;
        _skeleton = new Skeleton(Data);
        _player = new ClipPlayer(Data);
        if (StartClip is not null) _player.Play(0, StartClip, StartLooping);
        Pose();
        return true;
    }
}
