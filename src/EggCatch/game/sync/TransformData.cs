using Engine.Maths;

namespace EggCatch.Game.Sync;

/// <summary>
/// The pose a viewer eases one synced object towards: world position, world rotation and local scale, as the
/// last accepted datagram gave them. A fresh record is all zeros; a zero rotation means "no rotation received yet".
/// </summary>
public sealed class TransformData
{
    public Vector3 pos;
    public Quaternion rot;
    public Vector3 scale;
}
