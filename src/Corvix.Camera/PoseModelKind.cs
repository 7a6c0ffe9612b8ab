namespace corvix.camera;

/// <summary>The three landmark models of the pose package: faster and less exact to slower and more exact.</summary>
public enum PoseModelKind
{
    Lite,
    Full,
    Heavy,
}
