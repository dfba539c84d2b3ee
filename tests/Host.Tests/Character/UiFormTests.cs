/*
 * Tests the canvas side of the character code: a skeleton drawn as a UI image, and a sprite flip
 * book on an Image. The skeleton tests build an avatar under a canvas, change it through the
 * static CostumeWaper calls and then look at the image's state or at the draw commands of the next
 * frame. CostumeWaper holds a cache shared by the whole process, so it is cleared before and after
 * each test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.Platform;
using Karvo;

namespace Host.Tests.Character;

[Collection(PlatformCollection.Name)]
public sealed class UiFormTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 0.125f);

    public UiFormTests() => CostumeWaper.Clear_Cache();

    public void Dispose()
    {
        CostumeWaper.Clear_Cache();
        _rig.Dispose();
    }

    private (SceneObject Avatar, SkeletonGraphicInterface Face, SkeletonImage Image) UiAvatar()
    {
        var canvas = _rig.Make("Canvas");
        canvas.Add<Canvas>();
        var go = _rig.Make("UiAvatar", canvas.Transform);
        var rt = go.Add<RectTransform>();
        rt.SizeDelta = new Vector2(200, 200);
        var image = go.Attach(new SkeletonImage { Data = CostumeTests.Rig() });
        var face = go.Add<SkeletonGraphicInterface>();
        return (go, face, image);
    }

    /// <summary>
    /// Steps one frame before counting, so changes made since the last step are included. Counting
    /// starts at the GUI marker to leave out meshes drawn earlier in the frame.
    /// </summary>
    private int GuiMeshes()
    {
        _rig.Step();
        var frame = _rig.Graphics.LastFrame;
        var start = frame.ToList().FindIndex(c => c.Kind == DrawKind.BeginGui);
        return frame.Skip(start).Count(c => c.Kind == DrawKind.Mesh);
    }

    [Fact]
    public void The_ui_form_draws_from_the_runtime_atlas_after_optimising_and_from_its_pages_after_an_equip()
    {
        var (avatar, face, image) = UiAvatar();
        // The mesh count shows which texture is in use: two while drawing from the atlas pages,
        // one after everything is repacked into the runtime atlas, and two again once the equip
        // drops the override.
        Assert.Equal(2, GuiMeshes());
        CostumeWaper.Optimize_Skin(avatar);
        Assert.Same(face.runtimeAtlas, image.OverrideTexture);
        Assert.Equal(1, GuiMeshes());
        Assert.Equal(1, image.BatchCount);
        // A later equip shows the unrepacked equips skin, which the old atlas does not hold.
        CostumeWaper.Equip(avatar, _rig.Make("none"), "head", "hat", "costume");
        Assert.Null(image.OverrideTexture);
        Assert.Equal(2, GuiMeshes());
    }

    [Fact]
    public void The_ui_form_refresh_puts_the_clip_back_on_after_the_setup_pose()
    {
        var (avatar, _, image) = UiAvatar();
        var data = image.Data!;
        var nod = new SkeletonClip("nod", 1f);
        // A single key at time 0 holds bone 1 at 30 degrees, so the expected rotation does not
        // depend on the play time.
        nod.Bones.Add(new BoneTrack(1, BoneChannel.Turn, [0f], [30f]));
        data.Clips["nod"] = nod;
        image.Player!.Play(0, "nod", true);
        CostumeWaper.Equip(avatar, _rig.Make("none"), "head", "hat", "costume");
        // No frame is stepped after Play, so the 30 degrees must come from the equip's own
        // refresh, not from a regular update.
        Assert.Equal(30f, image.Skeleton!.Bones[1].Rotation);
        CostumeWaper.Set_Sort_Layer_Order(avatar, 4); // the base: nothing to sort
    }

    [Fact]
    public void Image_flip_books_show_the_first_sprite_first_and_hide_on_empty_entries()
    {
        var canvas = _rig.Make("Canvas");
        canvas.Add<Canvas>();
        var go = _rig.Make("flip", canvas.Transform);
        var img = go.Add<Image>();
        var tex = new Texture(4, 4, "t");
        var a = Sprite.FromTexture(tex, name: "a");
        var b = Sprite.FromTexture(tex, name: "b");
        // Four steps over three entries also cover the wrap back to "a". The null entry disables
        // the image, and the next real sprite has to enable it again.
        var anim = go.Attach(new ImageAnimation { sprites = [a, null, b], img = img });
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            _rig.Step();
            seen.Add(img.Enabled ? img.Sprite!.Name : "hidden");
        }
        Assert.Equal(["a", "hidden", "b", "a"], seen);
        // With no sprites and a frame time of 0, the index and the timer must both stay at 0.
        var none = go.Attach(new ImageAnimation { sprites = [], img = img, frameTime = 0 });
        _rig.Step(3);
        Assert.Equal((0, 0f), (none.currentIndex, none.currentTime));
        _ = anim;
    }
}
