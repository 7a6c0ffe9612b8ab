using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null)
                return base.Bounds;
            return RenderMath.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
