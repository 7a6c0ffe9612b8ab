using Engine.Core;
using Engine.Rendering;

namespace EggCatch.Tracking;

/// <summary>Publishes the two materials on which the user visualisation shows its depth and colour textures.</summary>
public sealed class DebugDepth : Behaviour
{
    public Material? _depthMat;
    public Material? _segmentationMat;

    public static Material? depthMat;
    public static Material? segmentationMat;

    protected override void Awake()
    {
        depthMat = _depthMat;
        segmentationMat = _segmentationMat;
    }

    internal static void ResetStatics()
    {
        depthMat = null;
        segmentationMat = null;
    }
}
