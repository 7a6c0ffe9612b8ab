using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Backend;
using Num = System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshBatchesTests
{
    /// <summary>
    /// A batch whose members did not move keeps its merged mesh untouched (nothing placed or uploaded again); one that
    /// moved, or whose source mesh changed, is placed again where it now is.
    /// </summary>
    [Fact]
    public void A_batch_is_placed_again_only_when_a_member_moved_or_its_mesh_changed()
    {
        EngineRuntime.Reset();
        var source = MeshFactory.Box(1f, 1f, 1f);
        var batch = new MeshBatches.Batch(source, new Material(Shader.Find("Unlit/Color")!));
        batch.Members.Add((null!, Num.Matrix4x4.Identity));
        batch.Members.Add((null!, Num.Matrix4x4.CreateTranslation(5f, 0f, 0f)));
        var mesh = MeshBatches.Combine(batch);
        int n = source.VertexCount, version = mesh.VerticesVersion;

        Assert.Same(mesh, MeshBatches.Combine(batch));
        Assert.Equal(version, mesh.VerticesVersion);

        batch.Members[1] = (null!, Num.Matrix4x4.CreateTranslation(7f, 0f, 0f));
        MeshBatches.Combine(batch);
        Assert.NotEqual(version, mesh.VerticesVersion);
        Assert.Equal(source.VerticesSpan[0].X + 7f, mesh.VerticesSpan[n].X, 4);

        version = mesh.VerticesVersion;
        var moved = source.VerticesSpan.ToArray();
        for (int i = 0; i < moved.Length; i++)
            moved[i] = moved[i] * 2f;
        source.SetVertices(moved);
        MeshBatches.Combine(batch);
        Assert.NotEqual(version, mesh.VerticesVersion);
        Assert.Equal(moved[0].X, mesh.VerticesSpan[0].X, 4);
    }
}
