using Engine.Core;

namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh as assigned (shared with whoever else holds it).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="SharedMesh"/>; one is made when none is set.</summary>
    public Mesh Mesh
    {
        get => SharedMesh ??= new Mesh();
        set => SharedMesh = value;
    }
}
