/*
 * Drives a minimap through its static entry points: SetParams gives centre, scale and turn, Fresh
 * applies a batch of marker updates, and FocusOn zooms a content node. Behind them stands one
 * shared Minimap instance whose logic keeps a list of tracked points, and the tests read that list
 * to compare the bookkeeping with what the marker objects show. SetParams comes before the first
 * batch, because that batch fixes the centre and turn. The batch cases are written as small
 * scripts that Marker_batches parses and replays.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using XMiniMap;

namespace Host.Tests.World.Minimap;

/// <summary>World-to-panel conversion, marker batches and the focus zoom.</summary>
public sealed class MinimapTests : IDisposable
{
    /// <summary>
    /// Frames of 1/8 s are exact in binary, so 8 steps make exactly one second for the focus zoom.
    /// </summary>
    private readonly EngineRig _rig = new(delta: 0.125f);
    private readonly ThreadLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    // centre, scale, turn, world -> panel (x, y)
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector2> Conversions() => new()
    {
        { new Vector3(10, 0, 10), 2, Vector3.Zero, new Vector3(11, 5, 13), new Vector2(2, 6) },
        { new Vector3(10, 0, 10), 2, Vector3.Zero, new Vector3(11, -40, 13), new Vector2(2, 6) },
        { new Vector3(10, 0, 10), 0.5f, Vector3.Zero, new Vector3(6, 0, 30), new Vector2(-2, 10) },
        { Vector3.Zero, 1, new Vector3(0, 90, 0), new Vector3(0, 0, 1), new Vector2(1, 0) },
        { Vector3.Zero, 1, new Vector3(0, 90, 0), new Vector3(1, 0, 0), new Vector2(0, -1) },
        { new Vector3(5, 0, 0), 2, new Vector3(0, 90, 0), new Vector3(5, 0, 3), new Vector2(6, 0) },
        { new Vector3(5, 0, 0), 2, new Vector3(0, 180, 0), new Vector3(6, 0, 2), new Vector2(-2, -4) },
        // Scale 0: turned, neither centred nor scaled.
        { new Vector3(10, 0, 10), 0, Vector3.Zero, new Vector3(11, 5, 13), new Vector2(11, 13) },
        { new Vector3(10, 0, 10), 0, new Vector3(0, 90, 0), new Vector3(0, 0, 3), new Vector2(3, 0) },
    };

    /// <summary>
    /// The offset from the centre is scaled, then turned about Y, and height is ignored. For centre
    /// (5, 0, 0), scale 2 and a turn of 90, world (5, 0, 3) becomes (0, 0, 6) and then (6, 0, 0),
    /// so panel (6, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void World_positions_land_on_the_panel(Vector3 centre, float scale, Vector3 turn, Vector3 world, Vector2 panel)
    {
        var p = new XMiniMap.Map(centre, scale, turn).PosTransform(world);
        Assert.Equal(panel.X, p.X, 4);
        // The panel's vertical axis is world Z, so Z of the result is compared with Y of the
        // panel.
        Assert.Equal(panel.Y, p.Z, 4);
    }

    [Fact]
    public void The_centre_and_turn_are_frozen_at_the_first_batch_and_only_the_scale_follows()
    {
        var marker = Marker("a");
        MinimapWaper.SetParams(new Vector3(10, 0, 10), 2, Vector3.Zero);
        MinimapWaper.Fresh([new MapMailData(marker, new Vector3(11, 0, 13), Vector3.Zero, FreshState.Create)]);
        Assert.Equal(new Vector2(2, 6), marker.Get<RectTransform>()!.AnchoredPosition);

        MinimapWaper.SetParams(new Vector3(-100, 0, 50), 3, new Vector3(0, 90, 0));
        MinimapWaper.Fresh([new MapMailData(marker, new Vector3(11, 0, 13), Vector3.Zero, FreshState.Update)]);
        // Still measured from (10, 0, 10) and unturned, but with the new scale: (1 * 3, 3 * 3) =
        // (3, 9).
        Assert.Equal(new Vector2(3, 9), marker.Get<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector3(10, 0, 10), XMiniMap.Minimap.Instance.logic.mapData!.MapCenter);
    }

    /// <summary>
    /// Markers by name, so that a script can mention the same object again. Destroyed ones stay in
    /// here, which lets a later batch pass the dead object on purpose.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _markers = [];

    private SceneObject Marker(string name)
    {
        if (_markers.TryGetValue(name, out var m)) return m;
        m = _rig.Make(name);
        m.Add<RectTransform>();
        _markers[name] = m;
        return m;
    }

    /// <summary>
    /// Script words for the update states. "bogus" is a number cast to the enum, to reach the path
    /// for a state the logic does not know.
    /// </summary>
    private static readonly Dictionary<string, FreshState> States = new()
    {
        ["create"] = FreshState.Create, ["update"] = FreshState.Update, ["visible"] = FreshState.Visible,
        ["hide"] = FreshState.InVisible, ["delete"] = FreshState.Delete, ["bogus"] = (FreshState)7,
    };

    // Batches split by "|", updates by ";": "create a 1 2" (world x, z; scale 1, centre 0), or
    // "destroy a" between batches. Expected per marker: "shown|hidden x y tracked|gone".
    public static TheoryData<string, string, string> Batches() => new()
    {
        { "create places, active state kept", "create a 1 2", "a shown 1 2 tracked" },
        { "hidden then moved stays hidden", "create a 1 2 | hide a | update a 3 4", "a hidden 3 4 tracked" },
        { "hidden keeps the last place", "create a 1 2 | hide a 9 9", "a hidden 1 2 tracked" },
        { "visible shows and places", "create a 1 2 | hide a | visible a 5 6", "a shown 5 6 tracked" },
        { "delete hides and purges", "create a 1 2 | delete a 7 7", "a hidden 1 2 gone" },
        { "create then delete in one batch: hidden and purged, never placed", "create a 1 2; delete a", "a hidden 0 0 gone" },
        { "a second create is refused", "create a 1 2 | create a 5 5", "a shown 1 2 tracked" },
        { "updates of untracked markers are ignored", "update a 3 3; visible b 4 4; delete c", "a shown 0 0 gone; b shown 0 0 gone; c shown 0 0 gone" },
        { "an unknown state is ignored", "create a 1 2 | bogus a 8 8", "a shown 1 2 tracked" },
        { "a deleted marker made again is placed but stays hidden", "create a 1 2 | delete a | create a 3 3", "a hidden 3 3 tracked" },
        { "a destroyed marker does not stop the batch", "create a 1 2; create b 1 1 | destroy a | update a 5 5; update b 4 4", "b shown 4 4 tracked; a dead tracked" },
        { "a destroyed marker is still purged by delete", "create a 1 2; create b 1 1 | destroy a | delete a; update b 4 4", "b shown 4 4 tracked; a dead gone" },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Marker_batches(string name, string batches, string expected)
    {
        // The name only labels the case in the test report, and the discard makes the parameter
        // count as used.
        _ = name;
        MinimapWaper.SetParams(Vector3.Zero, 1, Vector3.Zero);
        // A segment between bars is one Fresh call, except for "destroy", which acts on the scene
        // object directly and sends the minimap nothing.
        foreach (var batch in batches.Split('|', StringSplitOptions.TrimEntries))
        {
            if (batch.StartsWith("destroy ", StringComparison.Ordinal))
            {
                SceneObject.Destroy(Marker(batch[8..]));
                continue;
            }
            var datas = new List<MapMailData>();
            foreach (var update in batch.Split(';', StringSplitOptions.TrimEntries))
            {
                var w = update.Split(' ');
                // Without coordinates the position is zero. That is harmless for hide and delete,
                // which do not place the marker. With scale 1 and centre 0, "create a 1 2" puts
                // the marker at panel (1, 2).
                var pos = w.Length > 2 ? new Vector3(F(w[2]), 0, F(w[3])) : Vector3.Zero;
                datas.Add(new MapMailData(Marker(w[1]), pos, Vector3.Zero, States[w[0]]));
            }
            // The updates go in together, not one by one, because several cases depend on what
            // happens within a single batch, such as create followed by delete.
            MinimapWaper.Fresh([.. datas]);
        }

        var logic = XMiniMap.Minimap.Instance.logic;
        foreach (var line in expected.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = line.Split(' ');
            var marker = Marker(w[0]);
            var tracked = logic.GetExistMPointByObj(marker) is not null;
            // The last word tells whether the logic still holds a point for the marker. This is
            // separate from being shown: a hidden marker stays tracked, a deleted one does not.
            Assert.Equal(w[^1] == "tracked", tracked);
            // Counts by reference, so a destroyed marker is found as well, and a refused second
            // create must not have left a twin.
            Assert.Equal(tracked ? 1 : 0, logic.pointsData!.Count(p => ReferenceEquals(p.renderObj, marker)));
            // This has to come before the reads below: a dead marker has no state to compare, and
            // its line carries no coordinates to parse.
            if (w[1] == "dead") continue;
            Assert.Equal(w[1] == "shown", marker.ActiveSelf);
            Assert.Equal(new Vector2(F(w[2]), F(w[3])), marker.Get<RectTransform>()!.AnchoredPosition);
        }
        // Tied to the literal text of one case, the refused second create. A new case that repeats
        // a create for a tracked marker at other coordinates needs this condition widened, or the
        // count will not match.
        var duplicates = batches.Contains("create a 5 5", StringComparison.Ordinal) ? 1 : 0;
        Assert.Equal(duplicates, _log.Count("地图点对象：" + Marker("a") + "已经存在"));
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void A_heading_turns_the_marker_the_other_way()
    {
        var a = Marker("a");
        MinimapWaper.SetParams(Vector3.Zero, 1, Vector3.Zero);
        MinimapWaper.Fresh([new MapMailData(a, Vector3.Zero, new Vector3(0, 30, 0), FreshState.Create)]);
        // A positive turn about Y runs clockwise on the panel (+Z goes to +X), while a positive
        // turn about Z runs anticlockwise, hence 30 becomes -30.
        Assert.True(Rotations.Angle(a.Transform.Rotation, Rotations.FromEuler(0, 0, -30)) < 0.01f);
    }

    [Fact]
    public void An_empty_or_missing_batch_is_an_error_and_changes_nothing()
    {
        var a = Marker("a");
        MinimapWaper.SetParams(Vector3.Zero, 1, Vector3.Zero);
        MinimapWaper.Fresh([new MapMailData(a, new Vector3(1, 0, 1), Vector3.Zero, FreshState.Create)]);
        MinimapWaper.Fresh(null);
        MinimapWaper.Fresh([]);
        // Null and an empty array take the same path and log the same message, so two calls give
        // two entries.
        Assert.Equal(2, _log.Count("需要更新的地图数据为空"));
        Assert.Single(XMiniMap.Minimap.Instance.logic.pointsData!);
    }

    [Fact]
    public void In_sprite_mode_only_the_bookkeeping_runs()
    {
        var a = Marker("a");
        XMiniMap.Minimap.Instance.Mode = RenderMode.Sprite;
        MinimapWaper.SetParams(Vector3.Zero, 1, Vector3.Zero);
        MinimapWaper.Fresh([new MapMailData(a, new Vector3(4, 0, 4), Vector3.Zero, FreshState.Create)]);
        MinimapWaper.Fresh([new MapMailData(a, Vector3.Zero, Vector3.Zero, FreshState.InVisible)]);
        Assert.True(a.ActiveSelf);
        Assert.Equal(Vector2.Zero, a.Get<RectTransform>()!.AnchoredPosition);
        // The converted position is stored although the panel object was neither moved nor hidden.
        // Hiding with a zero position does not overwrite it.
        Assert.Equal(new Vector3(4, 0, 4), XMiniMap.Minimap.Instance.logic.pointsData![0].convertPos);
        MinimapWaper.FocusOn(Vector3.Zero, 2);   // nothing to zoom, and no content node needed
    }

    [Fact]
    public void Focus_zooms_the_content_node_onto_a_point_in_one_second_and_cancel_returns()
    {
        var node = _rig.Make("Content").Add<RectTransform>();
        MinimapWaper.SetParams(new Vector3(10, 0, 10), 2, Vector3.Zero);
        // In this mode a focus needs the content node, and asking for one before SetMinimapUIRect
        // throws.
        Assert.Throws<InvalidOperationException>(() => MinimapWaper.FocusOn(Vector3.Zero, 2));

        MinimapWaper.SetMinimapUIRect(node);
        MinimapWaper.FocusOn(new Vector3(11, 0, 13), 3);   // panel (2, 6)
        // Four frames are 0.5 s, midway through the zoom. The six after them reach 1.25 s, past
        // its end.
        _rig.Step(4);
        Assert.True(MinimapUI.Instance.IsFocusing);
        Assert.InRange(node.Transform.LocalScale.X, 1.01f, 2.99f);
        _rig.Step(6);
        Assert.False(MinimapUI.Instance.IsFocusing);
        Assert.Equal(new Vector3(3, 3, 3), node.Transform.LocalScale);
        // To bring panel point (2, 6) to the middle at scale 3, the node moves by -(2 * 3, 6 * 3).
        Assert.Equal(new Vector2(-6, -18), node.AnchoredPosition);

        // A second request midway replaces the first.
        MinimapWaper.FocusOn(new Vector3(10, 0, 10), 2);
        _rig.Step(2);
        // Cancelled after 0.25 s, the node has to travel back from a half-finished zoom to scale 1
        // and offset 0, not to the focus before it.
        MinimapWaper.CancleFocus();
        _rig.Step(10);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, node.AnchoredPosition);
    }

    [Fact]
    public void Dispose_forgets_everything_and_the_next_use_starts_afresh()
    {
        var a = Marker("a");
        MinimapWaper.SetParams(new Vector3(1, 2, 3), 4, Vector3.Zero);
        MinimapWaper.Fresh([new MapMailData(a, Vector3.Zero, Vector3.Zero, FreshState.Create)]);
        var first = XMiniMap.Minimap.Instance;
        // Taken before Dispose, since asking for Instance afterwards creates a new minimap with a
        // logic of its own.
        var logic = first.logic;
        MinimapWaper.Dispose();
        Assert.True(first.IsDestroyed);
        Assert.Null(logic.pointsData);
        // The markers belong to the caller: the minimap drops its points but does not destroy the
        // objects.
        Assert.False(a.IsDestroyed);
        var next = XMiniMap.Minimap.Instance;
        Assert.NotSame(first, next);
        // A new instance starts with scale 0, at which positions are neither centred nor scaled,
        // so SetParams has to be called again before the next batch.
        Assert.Equal((Vector3.Zero, 0f), (next.MapOffset, next.ScaleBar));
        Assert.Empty(next.logic.pointsData!);
    }
}
