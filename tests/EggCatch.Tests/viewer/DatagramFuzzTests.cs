using System.Buffers.Binary;
using Engine;

namespace EggCatch.Tests.viewer;

/// <summary>
/// A million and more datagrams straight through the viewer's unpack: random bytes, cut, oversized and bit-flipped
/// copies of good datagrams, and good ones with old and new numbers. Nothing throws, and the scene changes exactly
/// when the datagram is well-formed and newer by the rules, as an independent model of them decides.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class DatagramFuzzTests
{
    private const int Objects = 3;
    private static readonly int Rounds = Math.Max(1_050_000, FuzzCases.Count);

    [Fact]
    public void Only_well_formed_newer_datagrams_change_the_scene()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: Objects);
        rig.World.Step();
        var sync = rig.Sync;
        var spawner = rig.Spawner!;
        var rnd = new Random(20240501);
        var scratch = new byte[5000];
        int changed = 0;
        var seen = new HashSet<(string, DatagramOutcome)>();

        for (int round = 0; round < Rounds; round++)
        {
            var (length, kind) = Make(rnd, scratch, sync.frame);
            var datagram = scratch.AsSpan(0, length);
            var before = Snapshot.Take(rig);
            bool expected = Model.Applies(datagram, sync.frame);

            var outcome = sync.Apply(datagram);

            if (expected != (outcome == DatagramOutcome.Accepted))
                Assert.Fail($"round {round} ({kind}, {length} bytes): {outcome}");
            if (expected)
            {
                changed++;
                Model.AssertApplied(datagram, rig, before);
            }
            else
            {
                if (!before.Equals(Snapshot.Take(rig)))
                    Assert.Fail($"round {round} ({kind}): a dropped datagram changed the scene");
            }
            seen.Add((kind, outcome));
        }

        // Every kind of datagram was met, and each was both applied and dropped where it can be.
        Assert.True(changed > Rounds / 20, $"only {changed} datagrams applied");
        Assert.True(seen.Count >= 9, string.Join(", ", seen));
        rig.World.Step(5);
        Assert.All(rig.Objects, o => Assert.True(IsFinite(o.Transform.Position) && IsFinite(o.Transform.LocalScale)));
        Assert.InRange(spawner.indexPlaceApperance, -1, 3);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Writes one datagram into <paramref name="d"/>; returns its length and what kind it is.</summary>
    private static (int Length, string Kind) Make(Random rnd, byte[] d, int last)
    {
        int kind = rnd.Next(6);
        switch (kind)
        {
            case 0:
            {
                int length = rnd.Next(0, 200);
                rnd.NextBytes(d.AsSpan(0, length));
                return (length, "random");
            }
            case 1:
            {
                int length = Good(rnd, d, last, rnd.Next(0, 6));
                return (rnd.Next(0, length + 1), "cut");
            }
            case 2:
            {
                int n = rnd.Next(91, 111);
                int length = Good(rnd, d, last, n);
                return (length - rnd.Next(0, 45), "oversized");
            }
            case 3:
            {
                int length = Good(rnd, d, last, rnd.Next(0, 6));
                int flips = rnd.Next(1, 4);
                for (int i = 0; i < flips && length > 0; i++)
                {
                    int bit = rnd.Next(length * 8);
                    d[bit / 8] ^= (byte)(1 << (bit % 8));
                }
                return (length, "bit-flipped");
            }
            case 4:
            {
                int length = Good(rnd, d, last, rnd.Next(0, 6));
                // A number outside what floats of a game carry, or one that is not a number at all.
                int at = 4 + rnd.Next(Math.Max((length - 4) / 45, 1)) * 45 + rnd.Next(10) * 4;
                if (at + 4 <= length)
                {
                    float[] bad = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f, -2e6f, 1.5e3f];
                    BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(at), bad[rnd.Next(bad.Length)]);
                }
                return (length, "bad number");
            }
            default:
                return (Good(rnd, d, last, rnd.Next(0, 6)), "good");
        }
    }

    /// <summary>A well-formed datagram of n objects with a number near the last one (older, equal, newer, restarted, hostile).</summary>
    private static int Good(Random rnd, byte[] d, int last, int n)
    {
        long sequence = rnd.Next(8) switch
        {
            0 => last - rnd.Next(0, 400),
            1 => last,
            2 => int.MinValue + rnd.Next(3),
            3 => int.MaxValue - rnd.Next(3),
            4 => rnd.Next(1, 10),
            _ => (long)last + rnd.Next(1, 5),
        };
        BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Clamp(sequence, int.MinValue, int.MaxValue));
        for (int i = 0; i < n; i++)
        {
            var o = d.AsSpan(4 + 45 * i);
            for (int f = 0; f < 10; f++)
                BinaryPrimitives.WriteSingleLittleEndian(o[(4 * f)..], (float)(rnd.NextDouble() * 200 - 100));
            o[40] = (byte)(rnd.Next(3) == 0 ? 0 : rnd.Next(1, 256));
            BinaryPrimitives.WriteInt32LittleEndian(o[41..], rnd.Next(10) == 0 ? rnd.Next() - int.MaxValue / 2 : rnd.Next(-1, 4));
        }
        return 4 + 45 * n;
    }

    /// <summary>The rules written again, independently of the component.</summary>
    private static class Model
    {
        // The fields that are lengths: position x, y, z and scale x, y, z.
        private static readonly int[] Lengths = [0, 1, 2, 7, 8, 9];

        public static bool Applies(ReadOnlySpan<byte> d, int last)
        {
            if (d.Length < 4 || d.Length > 4096 || (d.Length - 4) % 45 != 0)
                return false;
            for (int i = 4; i < d.Length; i += 45)
            {
                for (int f = 0; f < 10; f++)
                {
                    float v = BinaryPrimitives.ReadSingleLittleEndian(d[(i + 4 * f)..]);
                    if (float.IsNaN(v) || float.IsInfinity(v) || ((f < 3 || f >= 7) && Math.Abs(v) > 1e6))
                        return false;
                }
            }
            long r = BinaryPrimitives.ReadInt32LittleEndian(d);
            if (!(r > last || last - r > 180))
                return false;
            // The rig's objects stand alone: their world position and scale are the received ones, kept within 1 km.
            // Objects beyond the viewer's list are not applied, so they do not count.
            for (int i = 4; i < Math.Min(d.Length, 4 + 45 * Objects); i += 45)
            {
                foreach (int f in Lengths)
                {
                    if (Math.Abs(BinaryPrimitives.ReadSingleLittleEndian(d[(i + 4 * f)..])) > 1e3)
                        return false;
                }
            }
            return true;
        }

        public static void AssertApplied(ReadOnlySpan<byte> d, SyncRig rig, Snapshot before)
        {
            var sync = rig.Sync;
            Check(BinaryPrimitives.ReadInt32LittleEndian(d) == sync.frame, "the number");
            int held = (d.Length - 4) / 45;
            int expectedPlace = before.Place;
            for (int i = 0; i < Objects; i++)
            {
                var t = sync.targets[i];
                if (i >= held)
                {
                    Check(before.Targets[i].Equals((t.pos, t.rot, t.scale)) && before.Active[i] == rig.Objects[i].ActiveSelf, "an object the datagram does not hold");
                    continue;
                }
                var o = d[(4 + 45 * i)..];
                Check(new Vector3(F(o, 0), F(o, 1), F(o, 2)).Equals(t.pos) && new Vector3(F(o, 7), F(o, 8), F(o, 9)).Equals(t.scale), "position or scale");
                Check((o[40] != 0) == rig.Objects[i].ActiveSelf, "the active flag");
                double len = 0;
                for (int f = 3; f < 7; f++)
                    len += (double)F(o, f) * F(o, f);
                len = Math.Sqrt(len);
                if (len > 0)
                    Check(Math.Abs(t.rot.X - F(o, 3) / len) < 1e-6 && Math.Abs(t.rot.W - F(o, 6) / len) < 1e-6, "the rotation");
                else
                    Check(t.rot.Equals(before.Targets[i].Item2), "a zero rotation");
                int place = BinaryPrimitives.ReadInt32LittleEndian(o[41..]);
                if (place is >= -1 and <= 3)
                    expectedPlace = place;
            }
            Check(expectedPlace == rig.Spawner!.indexPlaceApperance, "the egg place");
        }

        private static void Check(bool condition, string what)
        {
            if (!condition)
                Assert.Fail($"an applied datagram set {what} wrong");
        }

        private static float F(ReadOnlySpan<byte> o, int f) => BinaryPrimitives.ReadSingleLittleEndian(o[(4 * f)..]);
    }

    /// <summary>All that a datagram can change: the number, the targets, the objects' active flags, the egg place.</summary>
    private sealed record Snapshot(int Frame, (Vector3, Quaternion, Vector3)[] Targets, bool[] Active, int Place)
    {
        public static Snapshot Take(SyncRig rig) => new(
            rig.Sync.frame,
            [.. rig.Sync.targets.Select(t => (t.pos, t.rot, t.scale))],
            [.. rig.Objects.Select(o => o.ActiveSelf)],
            rig.Spawner!.indexPlaceApperance);

        public bool Equals(Snapshot? other) =>
            other is not null && Frame == other.Frame && Place == other.Place && Targets.SequenceEqual(other.Targets) && Active.SequenceEqual(other.Active);

        public override int GetHashCode() => HashCode.Combine(Frame, Place);
    }
}
