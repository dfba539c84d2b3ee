/*
 * Runs a scrolling background for a simulated minute and checks that a tile leaving the box on one
 * side comes back on the other without closing the gap to its neighbours. The tiles are children
 * of the object that holds the roller, and their world positions are followed frame by frame. The
 * remaining tests cover a roller without speed and one whose fields come from a scene file. The
 * holder is switched off while its fields are filled, so the roller starts with its tiles and box
 * in place.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using NR;

namespace Host.Tests.World.Movers;

/// <summary>Background tiles 10 units apart scrolled through a box as long as the tiles, for a minute.</summary>
public sealed class BackGroundRollTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 20f);

    public void Dispose() => _rig.Dispose();

    // speed, tiles
    public static TheoryData<Vector3, int> Rolls() => new()
    {
        { new Vector3(-5, 0, 0), 2 },
        { new Vector3(-5, 0, 0), 3 },
        { new Vector3(5, 0, 0), 2 },
        { new Vector3(5, 0, 0), 3 },
        { new Vector3(0, 5, 0), 2 },
        { new Vector3(0, 5, 0), 3 },
        { new Vector3(0, -5, 0), 2 },
        { new Vector3(0, -5, 0), 3 },
    };

    /// <summary>
    /// Both directions on both axes are covered, because the side a tile leaves by and the side it
    /// returns to swap with the sign of the speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rolls))]
    public void Tiles_are_recycled_in_turn_and_stay_apart(Vector3 speed, int count)
    {
        var axis = speed.X != 0 ? Vector3.UnitX : Vector3.UnitY;
        var holder = _rig.Make("Background");
        holder.SetActive(false);
        var tiles = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            tiles[i] = _rig.Make("Tile" + i, holder.Transform).Transform;
            tiles[i].LocalPosition = axis * (10 * i);
        }
        var roll = holder.Add<BackGroundRoll>();
        roll.speed = speed;
        roll.bgs = tiles;
        // The box runs from 5 before the first tile to 5 past the last.
        var length = 10f * count;
        // Along the axis the box is as long as the tiles together, and 1 thick across it. Two
        // tiles give centre 5 and length 20, so it runs from -5 to 15.
        roll.bounds = new Bounds(axis * (length / 2 - 5), axis * length + new Vector3(1, 1, 1) - axis);
        holder.SetActive(true);

        var step = speed.Length() * _rig.Delta;
        var moves = new int[count];
        var before = tiles.Select(t => t.Position).ToArray();
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            _rig.Step();
            for (var i = 0; i < count; i++)
            {
                // Plain scrolling moves a tile one step a frame, 5 / 20 = 0.25 units, so a larger
                // jump than two steps can only be a recycle.
                if (Vector3.Distance(tiles[i].Position, before[i]) > 2 * step) moves[i]++;
                before[i] = tiles[i].Position;
            }
            for (var i = 0; i < count; i++)
                for (var j = i + 1; j < count; j++)
                    Assert.True(Vector3.Distance(tiles[i].Position, tiles[j].Position) > 10 - 2 * step - 1e-3f,
                        $"frame {frame}: tiles {i} and {j} at {tiles[i].Position} and {tiles[j].Position}");
        }
        // 300 units of travel over a 10-unit period: every tile comes round about 30 / count times.
        Assert.All(moves, m => Assert.InRange(m, 30 / count - 2, 30 / count + 2));
        Assert.All(tiles, t => Assert.InRange(Vector3.Dot(t.Position, axis), -5 - 2 * step, length - 5 + 2 * step));
    }

    [Fact]
    public void Without_speed_nothing_is_recycled()
    {
        var holder = _rig.Make("Background");
        holder.SetActive(false);
        var tile = _rig.Make("Tile", holder.Transform).Transform;
        // Far outside the box, which ends at 5, so the tile would be moved if position alone
        // decided it.
        tile.Position = new Vector3(100, 0, 0);
        var roll = holder.Add<BackGroundRoll>();
        roll.bgs = [tile];
        roll.bounds = new Bounds(Vector3.Zero, new Vector3(10, 10, 10));
        holder.SetActive(true);
        _rig.Step(10);
        Assert.Equal(new Vector3(100, 0, 0), tile.Position);
    }

    [Fact]
    public void A_scene_file_gives_the_box_and_the_tiles()
    {
        // The scene file names the component by its type, so the type must be registered before
        // loading.
        Engine.Scenes.ComponentTypes.Register<BackGroundRoll>();
        _rig.Load("roll", """
            { "name": "roll", "objects": [
              { "id": 1, "name": "Back", "components": [ { "type": "NR.BackGroundRoll", "fields": {
                  "speed": [-1, 0, 0], "bgs": [ { "ref": 2 } ],
                  "bounds": { "_center": [1, 2, 3], "_extents": [4, 5, 6] } } } ],
                "children": [ { "id": 2, "name": "Tile", "position": [-3.5, 0, 0] } ] } ] }
            """);
        var roll = SceneObject.FindFirst<BackGroundRoll>()!;
        Assert.Equal(new Vector3(1, 2, 3), roll.bounds.Center);
        // The file stores half sizes: extents of 4 around centre 1 put the faces on X at -3 and 5.
        Assert.Equal(new Vector3(4, 5, 6), roll.bounds.Extents);
        _rig.Step(3);   // the tile is already past x = -3: it goes to x = 5, then rolls on with its parent
        Assert.InRange(roll.bgs![0].Position.X, 4.85f, 5f);
    }
}
