/*
 * Runs small Lua scripts against live engine objects to check that the exposed C# types behave the
 * same from script as from code. The constructor exposes the declared types of the assembly
 * holding CsMain, after which scripts reach them by full name, such as Engine.Core.SceneObject.
 * Each test runs a chunk, compares the returned values in order, and two of them then confirm the
 * effect on the C# side.
 */
using System.Numerics;
using Engine.Core;
using Scripting;

namespace Host.Tests.HostBoot;

/// <summary>Scene objects and transforms as the scripts see them.</summary>
public sealed class EngineScriptTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly LuaState _lua = new();

    public EngineScriptTests() => _lua.ExposeDeclared(typeof(CsMain).Assembly);

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Scripts_make_find_move_parent_and_destroy_scene_objects()
    {
        var results = _lua.DoString("""
            local SceneObject = Engine.Core.SceneObject
            local parent = SceneObject("parent")
            local child = SceneObject("child")
            child.Transform:SetParent(parent.Transform, true)
            parent.Transform.Position = { x = 1, y = 2, z = 3 }
            child.Transform.LocalPosition = { x = 0, y = 1, z = 0 }
            local world = child.Transform.Position
            local found = SceneObject.Find("child")
            SceneObject.Destroy(parent)
            return world.x, world.y, world.z, found == child, parent.Transform.ChildCount,
                   isNull(child), isNull(found)
            """, "objects");
        // Floats are widened to double so that one literal type fits, while integers arrive as
        // long. The world position is the parent's (1, 2, 3) plus the local (0, 1, 0), giving (1,
        // 3, 3). Destroying the parent makes both script references to the child null, yet the
        // parent's transform can still be read and reports one child.
        Assert.Equal([1.0, 3.0, 3.0, true, 1L, true, true], results.Select(r => r is float f ? (double)f : r));
        Assert.Null(SceneObject.Find("child"));
    }

    [Fact]
    public void Scripts_read_the_clock_and_toggle_objects()
    {
        var holder = new SceneObject("holder");
        _rig.Step(2);
        // The script receives this very object, so its SetActive call shows up in the C#
        // assertions below.
        _lua.SetGlobal("holder", holder);
        var results = _lua.DoString("""
            holder:SetActive(false)
            return Engine.Time.Clock.FrameCount, holder.ActiveSelf, holder.Transform.Position.x
            """, "clock");
        Assert.Equal([2L, false, 0.0], results.Select(r => r is float f ? (double)f : r));
        Assert.False(holder.ActiveSelf);
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
    }

    [Fact]
    public void Scripts_read_what_a_debug_ray_cast_hit()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.Add<Engine.Physics.BoxCollider2D>();
        var results = _lua.DoString("""
            local white = { r = 1, g = 1, b = 1, a = 1 }
            local hit = NR.NRDebug.RayCast({ x = 0, y = 0 }, { x = 1, y = 0 }, 10, -1, white, false)
            local miss = NR.NRDebug.RayCast({ x = 0, y = 0 }, { x = 0, y = 1 }, 10, -1, white, false)
            return hit.IsHit, hit.Distance, hit.Owner.Name, miss.IsHit
            """, "cast");
        // The wall is centred at x = 5 and the hit is at 4.5, so its default box reaches half a
        // unit towards the ray. The upward ray still returns a result object, with IsHit false, so
        // scripts can read it without a nil check.
        Assert.Equal([true, 4.5, "wall", false], results.Select(r => r is float f ? (double)f : r));
    }
}
