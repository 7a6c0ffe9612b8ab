using System.Buffers.Binary;
using Engine.Core;
using Engine.Maths;

namespace EggCatch.Game.Sync;

/// <summary>
/// The viewer synchronisation's datagram, written and read without a socket or a scene: an int32 sequence number,
/// then 45 bytes per synced object in list order — world position x, y, z, world rotation x, y, z, w, local scale
/// x, y, z (float32 each), one active byte, and the sender's egg place (int32). All little-endian.
/// </summary>
public static class SyncDatagram
{
    public const int HeaderSize = 4;
    public const int ObjectSize = 45;

    /// <summary>The most objects one datagram holds: 90 (4054 bytes).</summary>
    public const int MaxObjects = (SyncManager.MAX_BUFFER_SIZE - HeaderSize) / ObjectSize;

    /// <summary>A number this far below the last one means the sender has started counting again.</summary>
    public const int RestartGap = 180;

    /// <summary>
    /// Positions and scales beyond this (metres) are not a game: such a datagram is malformed, so that the easing
    /// and the transforms' own arithmetic can never turn a finite number into an infinite one.
    /// </summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>One object as a datagram carries it; the rotation is made unit length, a zero one stays zero.</summary>
    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active, int EggPlace);

    /// <summary>Packs a datagram: the sequence number, then the first <paramref name="count"/> objects, each followed by the egg place.</summary>
    public static int Pack(Span<byte> destination, int sequence, IReadOnlyList<GameObject?> objects, int count, int eggPlace)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, sequence);
        int offset = HeaderSize;
        for (int i = 0; i < count; i++)
        {
            var go = objects[i];
            var o = destination.Slice(offset, ObjectSize);
            if (go.IsAlive())
            {
                var tr = go!.Transform;
                WriteVector(o, tr.Position);
                WriteRotation(o[12..], tr.Rotation);
                WriteVector(o[28..], tr.LocalScale);
                o[40] = go.ActiveSelf ? (byte)1 : (byte)0;
            }
            else
            {
                // An object that is gone is sent switched off, so the other side hides its copy.
                WriteVector(o, Vector3.Zero);
                WriteRotation(o[12..], Quaternion.Identity);
                WriteVector(o[28..], Vector3.Zero);
                o[40] = 0;
            }
            BinaryPrimitives.WriteInt32LittleEndian(o[41..], eggPlace);
            offset += ObjectSize;
        }
        return offset;
    }

    /// <summary>
    /// 4 + 45·n bytes, no more than the buffer, and every number usable: finite, with positions and scales within
    /// <see cref="MaxCoordinate"/>. Anything else is not a datagram a Player sends.
    /// </summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> datagram)
    {
        int length = datagram.Length;
        if (length < HeaderSize || length > SyncManager.MAX_BUFFER_SIZE || (length - HeaderSize) % ObjectSize != 0)
            return false;
        for (int offset = HeaderSize; offset < length; offset += ObjectSize)
        {
            var o = datagram.Slice(offset, ObjectSize);
            for (int f = 0; f < 10; f++)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(o[(f * 4)..]);
                bool rotation = f is >= 3 and < 7;
                if (!float.IsFinite(v) || (!rotation && MathF.Abs(v) > MaxCoordinate))
                    return false;
            }
        }
        return true;
    }

    /// <summary>The sequence number of a datagram of at least four bytes.</summary>
    public static int Sequence(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadInt32LittleEndian(datagram);

    /// <summary>How many whole objects a datagram of this length holds.</summary>
    public static int ObjectCount(int length) => length < HeaderSize ? 0 : (length - HeaderSize) / ObjectSize;

    /// <summary>Object <paramref name="index"/> of a well-formed datagram.</summary>
    public static Pose Read(ReadOnlySpan<byte> datagram, int index)
    {
        var o = datagram.Slice(HeaderSize + index * ObjectSize, ObjectSize);
        return new Pose(ReadVector(o), ReadRotation(o[12..]), ReadVector(o[28..]), o[40] != 0, BinaryPrimitives.ReadInt32LittleEndian(o[41..]));
    }

    /// <summary>
    /// Whether a datagram numbered <paramref name="received"/> is applied after <paramref name="last"/>: when it is
    /// newer, or older by more than 180 (the sender has started counting again). Compared in 64 bits, so no number,
    /// however hostile, overflows the comparison.
    /// </summary>
    public static bool IsNewer(int last, int received) => received > last || (long)last - received > RestartGap;

    /// <summary>A count that has started again from 1: a small number below the last one seen.</summary>
    public static bool IsFreshCount(int last, int received) => received is >= 1 and <= RestartGap && received < last;

    private static void WriteVector(Span<byte> o, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(o, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(o[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(o[8..], v.Z);
    }

    private static void WriteRotation(Span<byte> o, Quaternion q)
    {
        BinaryPrimitives.WriteSingleLittleEndian(o, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(o[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(o[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(o[12..], q.W);
    }

    private static Vector3 ReadVector(ReadOnlySpan<byte> o) => new(
        BinaryPrimitives.ReadSingleLittleEndian(o),
        BinaryPrimitives.ReadSingleLittleEndian(o[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(o[8..]));

    /// <summary>The received rotation made unit length (in double, so no finite input overflows); zero stays zero.</summary>
    private static Quaternion ReadRotation(ReadOnlySpan<byte> o)
    {
        double x = BinaryPrimitives.ReadSingleLittleEndian(o);
        double y = BinaryPrimitives.ReadSingleLittleEndian(o[4..]);
        double z = BinaryPrimitives.ReadSingleLittleEndian(o[8..]);
        double w = BinaryPrimitives.ReadSingleLittleEndian(o[12..]);
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (length == 0)
            return default;
        return new Quaternion((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
    }
}
