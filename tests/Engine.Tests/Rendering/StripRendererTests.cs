/*
 * Checks line, trail and particle renderers by the quads they submit and the points they hold.
 * Each test builds its own EngineRig with an orthographic camera and one component, advances
 * frames with Step, then reads the component or the sprite calls recorded in Graphics. The trail
 * and particle counts depend on the frame delta passed to the rig.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class StripRendererTests
{
    private static Camera Camera(EngineRig e)
    {
        var c = e.Make("Cam").Add<Camera>();
        c.Orthographic = true;
        // Ten units back from the z = 0 plane, so camera-facing quads lie flat in it and their
        // corners keep z = 0.
        c.Transform.Position = new Vector3(0, 0, -10);
        return c;
    }

    [Fact]
    public void A_line_draws_one_camera_facing_quad_per_segment_with_width_and_colour_along_its_length()
    {
        using var e = new EngineRig();
        Camera(e);
        var line = e.Make("Line").Add<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(2, 0, 0));
        line.SetPosition(2, new Vector3(2, 2, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.black;
        line.EndColor = Color.white;
        e.Step();
        var quads = e.Graphics.Of(DrawKind.Sprite).Select(c => c.Sprite).ToList();
        Assert.Equal(2, quads.Count);
        // First segment along +x, widths 0.2 at its start and 0.4 at the middle of the line.
        Assert.Equal(0.2f, Vector3.Distance(quads[0].BottomLeft, quads[0].TopLeft), 4);
        Assert.Equal(0.4f, Vector3.Distance(quads[0].BottomRight, quads[0].TopRight), 4);
        Assert.Equal(0, quads[0].BottomLeft.Z, 4);
        Assert.Equal(0.25f, quads[0].Tint.r, 4);
        Assert.Equal(0.75f, quads[1].Tint.r, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));

        // Looping adds a segment from the last point back to the first, so 2 quads become 3.
        line.Loop = true;
        e.Step();
        Assert.Equal(3, e.Graphics.Of(DrawKind.Sprite).Count());
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        // The point (2, 2, 0) now counts as local, so the object's offset of 5 in y is added.
        Assert.Equal(new Vector3(2, 7, 0), line.WorldPositions()[2]);
    }

    [Fact]
    public void A_trail_lays_points_as_its_object_moves_and_drops_them_when_their_time_is_up()
    {
        using var e = new EngineRig(delta: 0.25f);
        Camera(e);
        var trail = e.Make("Mover").Add<TrailRenderer>();
        trail.Time = 1f;
        trail.MinVertexDistance = 0.5f;
        var laid = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            // 0.3 per frame: a point every second frame.
            trail.Transform.Position = new Vector3(0.3f * i, 0, 0);
            e.Step();
            laid.Add(trail.PositionCount);
        }
        // Each point lives four frames, so the trail never holds more than two.
        Assert.Equal([1, 1, 2, 2, 2, 2, 2, 2], laid);
        // Points were laid at x = 0, 0.6, 1.2 and 1.8, and the first two have expired.
        Assert.Equal((1.2f, 1.8f), (MathF.Round(trail.GetPosition(0).X, 4), MathF.Round(trail.GetPosition(1).X, 4)));
        trail.Emitting = false;
        e.Step(5);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Particles_come_at_the_emission_rate_live_their_lifetime_and_fade_over_it()
    {
        using var e = new EngineRig(delta: 0.1f);
        Camera(e);
        var p = e.Make("Sparks").Add<ParticleEmitter>();
        p.EmissionRate = 25;
        p.Lifetime = 0.5f;
        p.VelocitySpread = Vector3.Zero;
        p.StartVelocity = new Vector3(0, 2, 0);
        p.StartColor = Color.white;
        p.EndColor = new Color(1, 1, 1, 0);
        var counts = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            e.Step();
            counts.Add(p.ParticleCount);
        }
        // 2.5 a frame: 2, 3, 2, 3...; each lives 5 frames.
        Assert.Equal([2, 5, 7, 10, 12, 13, 12, 13], counts);
        var oldest = p.Particles.MaxBy(x => x.Age);
        // Age is 0 in the emitting frame, so a fifth-frame particle is 0.4 s old and has risen 2 *
        // 0.4 = 0.8.
        Assert.Equal(0.4f, oldest.Age, 4);
        Assert.Equal(0.8f, oldest.Position.Y, 4);
        var tints = e.Graphics.Of(DrawKind.Sprite).Select(c => c.Sprite.Tint.a).ToList();
        Assert.Equal(13, tints.Count);
        // The oldest particles are at 0.4 / 0.5 = 0.8 of their life, leaving alpha 0.2.
        Assert.Contains(tints, a => Math.Abs(a - 0.2f) < 1e-4f);

        p.MaxParticles = 3;
        p.Clear();
        p.Emit(10);
        Assert.Equal(3, p.ParticleCount);
    }
}
