/*
 * Checks two kinds of statistics: draw calls and batches, and the number of live scene objects.
 * Hand-written call lists go straight into DrawTally, and a RecordingGraphics driven by hand shows
 * when a backend publishes the same figures. The object count is read from a rig's world around
 * creation and destruction.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Draw calls and batches as a backend counts them, and the objects a world holds.</summary>
public class DrawCountTests
{
    private static readonly Texture A = new(2, 2, "a");
    private static readonly Texture B = new(2, 2, "b");

    private static DrawCall Sprite(Texture t) => new(DrawKind.Sprite) { Texture = t };

    /// <summary>
    /// Each row holds a label, the calls, then the expected draws and batches. Begin and end
    /// markers are not draws. In the GUI row, rect, rect, text, rect makes 4 draws but 3 batches,
    /// since the text splits the rects.
    /// </summary>
    public static TheoryData<string, DrawCall[], int, int> Frames() => new()
    {
        { "nothing drawn", [new(DrawKind.BeginFrame), new(DrawKind.EndFrame)], 0, 0 },
        { "one texture, one run", [new(DrawKind.BeginCamera), Sprite(A), Sprite(A), Sprite(A), new(DrawKind.EndCamera)], 3, 1 },
        { "a texture change starts a batch", [new(DrawKind.BeginCamera), Sprite(A), Sprite(B), Sprite(A), new(DrawKind.EndCamera)], 3, 3 },
        { "a camera change starts a batch", [new(DrawKind.BeginCamera), Sprite(A), new(DrawKind.EndCamera), new(DrawKind.BeginCamera), Sprite(A), new(DrawKind.EndCamera)], 2, 2 },
        { "another kind of draw starts a batch", [new(DrawKind.BeginGui), new(DrawKind.GuiRect), new(DrawKind.GuiRect), new(DrawKind.GuiText), new(DrawKind.GuiRect), new(DrawKind.EndGui)], 4, 3 },
        { "a full-screen pass stands alone", [new(DrawKind.BeginCamera), Sprite(A), new(DrawKind.Blit), Sprite(A), new(DrawKind.EndCamera)], 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Draws_and_batches_of_a_frame(string what, DrawCall[] calls, int draws, int batches)
    {
        // The label is the failure message, so a failing row names itself.
        Assert.True(DrawTally.Of(calls) == new DrawCounts(draws, batches), what);
    }

    [Fact]
    public void The_recording_backend_counts_the_frame_it_ended()
    {
        var g = new RecordingGraphics();
        g.BeginFrame();
        g.BeginGui();
        g.DrawGuiRect(new Rect(0, 0, 1, 1), Color.white);
        g.DrawGuiRect(new Rect(0, 0, 1, 1), Color.white);
        g.DrawGuiTexture(new Rect(0, 0, 1, 1), A, Color.white);
        g.EndGui();
        // The figures are published by EndFrame; until then they keep their default of zero.
        Assert.Equal(default, g.LastFrameDraws);
        g.EndFrame();
        // The two rects share a batch and the textured one starts a second: 3 draws, 2 batches.
        Assert.Equal(new DrawCounts(3, 2), g.LastFrameDraws);
    }

    [Fact]
    public void Objects_alive_count_made_objects_until_they_are_destroyed_with_their_children()
    {
        using var rig = new EngineRig();
        var world = rig.World;
        // Taken as a baseline so the checks do not depend on what the rig itself creates.
        int before = world.ObjectsAlive;
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        _ = new SceneObject("other");
        Assert.Equal(before + 3, world.ObjectsAlive);

        SceneObject.Destroy(parent);
        // A repeated destroy must not count twice: 3 made, less the parent and its child, leaves
        // 1. The count drops at once, without a frame step.
        SceneObject.Destroy(parent);
        Assert.Equal(before + 1, world.ObjectsAlive);
    }
}
