/*
 * Checks that RecordingGraphics copies the vertex and index slices of a MeshDraw when DrawMesh is
 * called, by overwriting the source arrays before the frame ends and then reading the recorded
 * call back.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.UI;

public class MeshRecordingTests
{
    [Fact]
    public void A_recorded_mesh_keeps_the_buffers_as_they_were_at_the_call()
    {
        var g = new RecordingGraphics();
        // Both arrays are longer than the slices drawn from them, so the lengths of 3 asserted
        // below show that just the slice is recorded, not the whole buffer.
        var verts = new MeshVertex[8];
        var idx = new int[12];
        verts[0] = new MeshVertex(new Vector3(1, 2, 0), Vector2.Zero, Color.red);
        verts[1] = new MeshVertex(new Vector3(3, 2, 0), Vector2.UnitX, Color.red);
        verts[2] = new MeshVertex(new Vector3(3, 4, 0), Vector2.One, Color.red);
        idx[0] = 0; idx[1] = 1; idx[2] = 2;

        g.BeginFrame();
        g.BeginGui();
        g.DrawMesh(new MeshDraw { Vertices = verts.AsMemory(0, 3), Indices = idx.AsMemory(0, 3), Clip = new Rect(0, 0, 5, 5) });
        // The caller reuses its buffers for the next element.
        verts[0].Position = new Vector3(99, 99, 0);
        idx[0] = 2;
        g.EndGui();
        g.EndFrame();

        var call = Assert.Single(g.Of(DrawKind.Mesh));
        Assert.Equal(3, call.Vertices.Length);
        Assert.Equal(new Vector3(1, 2, 0), call.Vertices[0].Position);
        Assert.Equal([0, 1, 2], call.Indices);
        Assert.Equal(new Rect(0, 0, 5, 5), call.Clip);
        Assert.Null(call.Texture);
    }
}
