using System.Buffers.Binary;
using EggCatch;
using EggCatch.Tests;
using Xunit.Abstractions;
using Engine;

namespace Scenes.Tests;

/// <summary>
/// The Viewer's apply-and-step path under random well-formed datagrams: the game scene as a Viewer builds it, each
/// datagram offered to its receive side (no socket) and followed by a frame with its physics steps. Seeded; the
/// number of datagrams grows with <see cref="FuzzCases"/> (EGGCATCH_FUZZ_CASES).
/// </summary>
[Trait("Category", "Fuzz")]
[Trait("Category", "Slow")] // 4 to 12 s each, with the machine's load
public sealed class ViewerFuzzTests(ITestOutputHelper output)
{
    private static readonly SyncSender Player = new(0x0A000002, 40001);

    /// <summary>One datagram a frame, through the receive side, and every synced object's world pose checked after each frame.</summary>
    [Fact]
    public void World_poses_stay_finite_under_random_well_formed_datagrams() =>
        Run(Math.Max(10_000, FuzzCases.Count), seed: 12, perFrame: 1);

    /// <summary>25 datagrams applied a frame (a frame of the game scene costs some fifty times more than applying one), then the frame's physics.</summary>
    [Fact]
    public void A_viewer_fed_random_well_formed_datagrams_never_logs_a_physics_exception() =>
        Run(Math.Max(100_000, FuzzCases.Count), seed: 18, perFrame: 25);

    private void Run(int datagrams, int seed, int perFrame)
    {
        var (w, sync) = ViewerSceneTests.Viewer();
        using var _ = w;
        var errors = new List<string>();
        void OnLine(LogLine line)
        {
            if (line.Level == LogLevel.Error || line.Text.Contains("Exception", StringComparison.Ordinal))
                errors.Add(line.Text);
        }
        Debug.LineLogged += OnLine;
        try
        {
            long now = 0;
            var rnd = new Random(seed);
            var d = new byte[4 + 45 * 12];
            long applied = 0, outOfScene = 0, stale = 0, reloads = 0;
            SyncReceiver receiver = null!;
            List<Transform> watched = null!;
            Vector3[] scales = null!;
            // The Viewer's own spawner lays eggs at the received places; when four break it ends its game and reloads
            // the scene, which brings a new synchronisation: the datagrams go on to that one.
            void Attach()
            {
                receiver = sync.ListenWithoutSocket(() => now);
                watched = Watched(sync);
                scales = [.. sync.syncedGos.Select(g => g.IsAlive() ? g!.Transform.LocalScale : Vector3.One)];
            }
            Attach();
            int number = 0;
            for (int k = 0; k < datagrams; k++)
            {
                number = rnd.Next(10) == 0 ? rnd.Next(int.MinValue, int.MaxValue) : number + rnd.Next(1, 4);
                int length = Make(rnd, d, number, scales);
                if (perFrame == 1)
                {
                    receiver.Offer(d.AsSpan(0, length), Player);
                }
                else
                {
                    sync.Apply(d.AsSpan(0, length));
                    if ((k + 1) % perFrame != 0)
                        continue;
                }
                now += 16;
                w.Step();
                if (errors.Count > 0)
                    Assert.Fail($"datagram {k}: {errors[0]}");
                if (sync.IsDestroyed)
                {
                    applied += sync.DatagramsAccepted;
                    outOfScene += sync.DatagramsOutOfScene;
                    stale += sync.DatagramsStale;
                    reloads++;
                    sync = EngineObject.FindFirstObjectByType<SyncManager>()!;
                    Attach();
                    continue;
                }
                if (perFrame == 1)
                {
                    foreach (var t in watched)
                    {
                        if (!IsFinite(t.Position) || !IsFinite(t.LossyScale))
                            Assert.Fail($"datagram {k}: '{t.GameObject.Name}' at {t.Position} with scale {t.LossyScale}");
                    }
                }
            }
            applied += sync.DatagramsAccepted;
            outOfScene += sync.DatagramsOutOfScene;
            stale += sync.DatagramsStale;
            output.WriteLine($"{datagrams} datagrams (seed {seed}, {perFrame} a frame): {applied} applied, {outOfScene} beyond the scene, {stale} not newer, {reloads} scene reloads, no error logged");
            // Most were applied or refused by the rules, not lost on the way.
            Assert.True(applied > datagrams / 4, $"{applied} of {datagrams} applied");
            Assert.True(outOfScene > datagrams / 10, $"only {outOfScene} of {datagrams} beyond the scene");
        }
        finally
        {
            Debug.LineLogged -= OnLine;
        }
    }

    /// <summary>Every synced object and everything below it.</summary>
    private static List<Transform> Watched(SyncManager sync)
    {
        var all = new List<Transform>();
        var stack = new Stack<Transform>(sync.syncedGos.Where(g => g.IsAlive()).Select(g => g!.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            all.Add(t);
            for (int c = 0; c < t.ChildCount; c++)
                stack.Push(t.GetChild(c));
        }
        return all;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [ThreadStatic]
    private static byte[]? _active;

    private static byte[] Active => _active ??= [.. Enumerable.Repeat((byte)1, 12)];

    private static readonly float[] Edges = [0f, -0f, float.Epsilon, 1e-30f, 0.5f, 999.9f, 1000f, 1000.1f, 31.7f, -1e3f, 1e6f, -1e6f];

    /// <summary>
    /// A well-formed datagram: mostly the scene's ten objects, as a game moves them (near their own scales), at any
    /// size a datagram may carry, or at the edges of what the Viewer takes.
    /// </summary>
    private static int Make(Random rnd, byte[] d, int number, Vector3[] scales)
    {
        int n = rnd.Next(5) == 0 ? rnd.Next(0, 13) : ViewerSceneTests.Synced;
        int style = rnd.Next(3);
        BinaryPrimitives.WriteInt32LittleEndian(d, number);
        for (int i = 0; i < n; i++)
        {
            var o = d.AsSpan(4 + 45 * i);
            for (int f = 0; f < 10; f++)
            {
                bool rotation = f is >= 3 and < 7;
                float v = style switch
                {
                    0 => rotation ? (float)(rnd.NextDouble() * 2 - 1) : f < 3 ? (float)(rnd.NextDouble() * 6 - 3) : Own(scales, i, f - 7) * (float)(rnd.NextDouble() + 0.5),
                    1 => rotation ? AnyFinite(rnd) : (rnd.Next(2) == 0 ? -1 : 1) * (float)Math.Pow(10, rnd.NextDouble() * 14 - 8),
                    _ => Edges[rnd.Next(Edges.Length)] * (rnd.Next(2) == 0 ? -1 : 1),
                };
                BinaryPrimitives.WriteSingleLittleEndian(o[(4 * f)..], v);
            }
            // A Player's objects switch on and off now and then, not every frame.
            if (rnd.Next(10) == 0)
                Active[i] = (byte)rnd.Next(256);
            o[40] = Active[i];
            BinaryPrimitives.WriteInt32LittleEndian(o[41..], rnd.Next(-2, 6));
        }
        return 4 + 45 * n;
    }

    private static float Own(Vector3[] scales, int i, int axis) =>
        i >= scales.Length ? 1f : axis switch { 0 => scales[i].X, 1 => scales[i].Y, _ => scales[i].Z };

    private static float AnyFinite(Random rnd)
    {
        while (true)
        {
            float v = BitConverter.Int32BitsToSingle(rnd.Next(int.MinValue, int.MaxValue));
            if (float.IsFinite(v))
                return v;
        }
    }
}
