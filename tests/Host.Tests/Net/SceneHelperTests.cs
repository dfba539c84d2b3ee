/*
 * Checks the name, path, camera and ground-height lookups in Utils against a small scene. xUnit
 * creates a new instance for each test, so the constructor builds a fresh tree and Dispose
 * releases its rig, and a test may deactivate objects freely. Two objects share the name button,
 * one below an inactive parent, which shows whether a lookup skips inactive objects. The ray cast
 * hook is static and outlives the instance, so the test that sets it must also clear it.
 */
using System.Numerics;
using Core.Util;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Host.Tests.Net;

/// <summary>
/// The scene helpers over a small tree:
/// stage / ui / panel / button(Marker), stage / ui / hidden(inactive) / button(Marker), stage / world / cam(Camera).
/// </summary>
[Collection(NetCollection.Name)]
public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// The label tells which of the two objects named button a search returned.
    /// </summary>
    private sealed class Marker : Component
    {
        public string Label = "";
    }

    private readonly EngineRig rig = new();
    private readonly SceneObject root, ui, panel, button, hidden, hiddenButton, world, cam;

    public SceneHelperTests()
    {
        var context = rig.Context;
        root = context.World.Create("stage");
        ui = context.World.Create("ui", root.Transform);
        // panel is created before hidden, so the visible button comes first in tree order. Find
        // relies on this when a path fits both.
        panel = context.World.Create("panel", ui.Transform);
        button = context.World.Create("button", panel.Transform);
        button.Attach(new Marker { Label = "visible" });
        hidden = context.World.Create("hidden", ui.Transform);
        hiddenButton = context.World.Create("button", hidden.Transform);
        hiddenButton.Attach(new Marker { Label = "hidden" });
        // Only the parent is switched off; hiddenButton is inactive through it.
        hidden.SetActive(false);
        world = context.World.Create("world", root.Transform);
        cam = context.World.Create("cam", world.Transform);
        cam.Add<Camera>();
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Child_by_name_looks_at_the_parent_then_active_descendants_depth_first()
    {
        Assert.Same(root.Transform, Utils.GetChildTransformByName(root.Transform, "stage"));
        Assert.Same(button.Transform, Utils.GetChildTransformByName(root.Transform, "button"));
        Assert.Null(Utils.GetChildTransformByName(ui.Transform, "cam"));
        Assert.Null(Utils.GetChildTransformByName(null, "x"));
        // With panel off, both buttons sit below an inactive parent, so the search finds neither.
        panel.SetActive(false);
        Assert.Null(Utils.GetChildTransformByName(root.Transform, "button"));
    }

    [Theory]
    [InlineData(new[] { "button" }, true, true)]
    [InlineData(new[] { "panel", "button" }, true, true)]
    [InlineData(new[] { "stage", "ui", "panel", "button" }, true, true)]
    [InlineData(new[] { "ui", "button" }, false, true)]
    [InlineData(new[] { "stage", "button" }, false, true)]
    [InlineData(new[] { "panel", "ui", "button" }, false, false)]
    [InlineData(new[] { "x", "stage", "ui", "panel", "button" }, false, false)]
    [InlineData(new[] { "panel" }, false, false)]
    public void Path_checks_strong_without_gaps_weak_with_them(string[] names, bool strong, bool weak)
    {
        // Names are matched from the object upwards. The last one must be the object itself, so
        // "panel" alone fails for button. The strong check wants direct parents: "ui", "button"
        // skips panel and passes only the weak one. Both need the given order and no name left
        // over, which rules out the "x" case.
        Assert.Equal(strong, Utils.StrongFindPathCheck(button.Transform, names));
        Assert.Equal(weak, Utils.WeakFindPathCheck(button.Transform, names));
    }

    [Theory]
    [InlineData("button", "visible")]
    [InlineData("panel/button", "visible")]
    [InlineData("hidden/button", "hidden")]
    [InlineData("ui/button", "visible")]
    [InlineData("stage/hidden/button", "hidden")]
    [InlineData("nothing/button", null)]
    [InlineData("panel", null)]
    [InlineData("", null)]
    public void Find_by_name_or_path_includes_inactive_objects(string path, string? label)
    {
        // Gaps are allowed here, so "ui/button" fits both buttons and the first wins. "panel"
        // exists but has no Marker, which gives null just like a missing object.
        Assert.Equal(label, Utils.Find<Marker>(root.Transform, path)?.Label);
    }

    [Fact]
    public void Camera_by_name_or_path_among_active_objects()
    {
        var camera = cam.Get<Camera>();
        Assert.Same(camera, Utils.FindCameraForName("cam"));
        Assert.Same(camera, Utils.FindCameraForName("world/cam"));
        Assert.Same(camera, Utils.FindCameraForName("/stage/world/cam"));
        // A leading slash ties the path to the root, which is stage, so this fails although
        // "world/cam" without the slash succeeds.
        Assert.Null(Utils.FindCameraForName("/world/cam"));
        Assert.Null(Utils.FindCameraForName("panel"));
        Assert.Null(Utils.FindCameraForName(""));
        world.SetActive(false);
        Assert.Null(Utils.FindCameraForName("cam"));
    }

    [Fact]
    public void Absolute_path_joins_names_from_the_root()
    {
        Assert.Equal("stage/ui/panel/button", Utils.GetAbsulotePath(button));
        Assert.Equal("stage", Utils.GetAbsulotePath(root));
    }

    [Fact]
    public void Ground_height_casts_down_from_a_hundred_against_layer_ten()
    {
        // No ray cast is set yet, so this is the fallback height of 20. A ray that hits nothing
        // gives the same value below.
        Assert.Equal(20f, Utils.GetTerrainHeight(3, 4));
        var rays = new List<(Ray, float, int)>();
        try
        {
            Utils.RayCast = (ray, length, mask) =>
            {
                rays.Add((ray, length, mask));
                // The ray starts at height 100 and points down, so a hit after 97.5 is at 2.5. A
                // negative x counts as a miss.
                return ray.Origin.X > 0 ? ray.GetPoint(97.5f) : null;
            };
            Assert.Equal(2.5f, Utils.GetTerrainHeight(3, 4));
            Assert.Equal(20f, Utils.GetTerrainHeight(-3, 4));
        }
        finally
        {
            Utils.RayCast = null;
        }
        var (first, len, layers) = rays[0];
        // The mask has one bit per layer, and 1024 is 1 << 10.
        Assert.Equal((new Vector3(3, 100, 4), -Vector3.UnitY, 1000f, 1024), (first.Origin, first.Direction, len, layers));
    }
}
