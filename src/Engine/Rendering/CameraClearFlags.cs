namespace Engine.Rendering;

/// <summary>What a camera paints before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>A vertical gradient from <see cref="Camera.SkyHorizonColor"/> to <see cref="Camera.SkyTopColor"/>.</summary>
    Skybox,

    /// <summary>The plain <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>The picture of earlier cameras stays and this camera draws over it.</summary>
    Depth,

    /// <summary>Nothing.</summary>
    Nothing,
}
