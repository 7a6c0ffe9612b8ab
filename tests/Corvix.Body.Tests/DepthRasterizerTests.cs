using System.Runtime.InteropServices;
using corvix;
using corvix.sim;

using Corvix.Tests;

namespace Corvix.Body.Tests;

/// <summary>
/// The simulated sensor redraws only what the bodies covered, eight pixels at a time: its pictures must stay those of
/// a drawing from scratch, pixel for pixel.
/// </summary>
public sealed class DepthRasterizerTests : SimFixture
{
    private const int Pixels = DepthRasterizer.W * DepthRasterizer.H;

    // Users walking, turning, waving and leaving; one close enough to fill much of the picture and one half outside it.
    private const string Moving = """
        user 1 enter 0 at 0 2.2
        user 1 pose tpose 0.5
        user 1 step 0.3 -0.5 1
        user 1 wave right
        user 1 lean 20 10 0.5
        user 1 leave
        user 2 enter 0 at 0.8 3.0
        user 2 pose forward 0.7
        user 2 step -1.5 1.8 2
        user 2 turn 80 1
        user 3 enter 0.5 at -1.2 0.7
        user 3 pose rightarm90 0.3
        user 3 step 0.5 1.5 2
        user 4 enter 0 at 2.1 2.0 yaw 90
        """;

    [Fact]
    public void Redrawing_the_kept_pictures_frame_after_frame_gives_what_a_fresh_drawing_gives()
    {
        // Every tick's bodies, then none: the room alone again.
        var frames = RunScenario(Moving, 7.0).Select(f => f.Skeletons).Append([]).ToList();
        var sensor = new SensorModel(1100f, 5f);
        var kept = new[] { DepthRasterizer.RasterPath.Vector, DepthRasterizer.RasterPath.Scalar }
            .Select(path => (Raster: new DepthRasterizer(sensor, path), Pictures: Buffers())).ToArray();
        int withBodies = 0, empty = 0;
        for (int f = 0; f < frames.Count; f++)
        {
            var skeletons = frames[f];
            foreach (var (raster, (depth, users, color)) in kept)
                raster.Draw(skeletons, depth, users, color, kept: f > 0);
            if (f % 9 != 0 && f != frames.Count - 1)
                continue;
            // From scratch, every pixel of each capsule's rectangle tested one at a time.
            var (d, u, c) = Buffers();
            new DepthRasterizer(sensor, DepthRasterizer.RasterPath.PerPixel).Draw(skeletons, d, u, c);
            foreach (var (raster, (depth, users, color)) in kept)
            {
                Assert.True(d.AsSpan().SequenceEqual(depth), $"depth differs in frame {f}");
                Assert.True(u.AsSpan().SequenceEqual(users), $"user ids differ in frame {f}");
                Assert.True(MemoryMarshal.AsBytes(c.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(color.AsSpan())), $"colour differs in frame {f}");
            }
            if (skeletons.Length == 0)
                empty++;
            else if (u.Any(id => id != 0))
                withBodies++;
        }
        Assert.True(withBodies >= 10 && empty == 1, $"{withBodies} frames with bodies, {empty} without");
    }

    private static (ushort[] Depth, ushort[] Users, Color3[] Color) Buffers() => (new ushort[Pixels], new ushort[Pixels], new Color3[Pixels]);
}
