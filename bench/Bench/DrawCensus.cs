/*
 * Boots the play or calibration scene, opens a window on it and records the draws of one frame
 * after the warm-up. Count sums that recording, while Print goes through its views and projects
 * each draw's bounds with its view's matrices. Print then writes one line per object path and
 * in-view state, the most triangles first. RecordFrame also takes an already open session, so a
 * caller can record its own scene.
 */
using Engine.Core;
using Engine.Hosts;
using Engine.Rendering.Backend;
using Num = System.Numerics;

namespace Bench;

/// <summary>
/// What one window frame of the play and of the calibration phase draws: the recorded meshes grouped by the object
/// that drew them, with their triangles, and for each whether its bounds fall outside its view's frustum and how
/// many pixels of the view its bounds cover on screen.
/// </summary>
internal static class DrawCensus
{
    /// <summary>A frame's draws and their triangles.</summary>
    public static (int Draws, int Triangles) Count(bool calibrating)
    {
        var recording = Record(calibrating);
        return (recording.Draws.Count, recording.Draws.Sum(d => d.Mesh.TriangleCount));
    }

    private static DrawRecording Record(bool calibrating)
    {
        // Disposal runs in reverse, the window before the host, and callers read the recording
        // only after both are closed.
        using var host = calibrating ? GameBenchRig.Calibrating() : GameBenchRig.Playing();
        using var session = BenchWindow.Open();
        return RecordFrame(session);
    }

    /// <summary>The scene draws of one frame after the warm-up.</summary>
    public static DrawRecording RecordFrame(WindowSession session)
    {
        for (int i = 0; i < WindowFramePairs.WarmUpFrames; i++)
            session.Frame(WindowHost.FixedFrameDelta);
        var recording = new DrawRecording();
        session.Renderer.Recording = recording;
        session.Frame(WindowHost.FixedFrameDelta);
        // Detached again so that the recording holds exactly one frame.
        session.Renderer.Recording = null;
        return recording;
    }

    public static void Print(bool calibrating)
    {
        var recording = Record(calibrating);
        Console.WriteLine($"{(calibrating ? "calibration" : "play")}: {recording.Draws.Count} draws, {recording.Draws.Sum(d => d.Mesh.TriangleCount)} triangles, {recording.Views.Count} views");
        var rows = new List<(string Path, int Triangles, bool Outside, float Pixels)>();
        foreach (var view in recording.Views)
        {
            // System.Numerics multiplies row vectors, so both matrices are transposed and the
            // model-view comes first: the product is the transpose of projection × model-view.
            var clip = Num.Matrix4x4.Transpose(view.ModelView) * Num.Matrix4x4.Transpose(view.Projection);
            for (int k = view.FirstDraw; k < view.FirstDraw + view.DrawCount; k++)
            {
                var draw = recording.Draws[k];
                var (outside, pixels) = OnScreen(draw.Source.Bounds, clip, view.Width, view.Height);
                rows.Add((PathOf(draw.Source.Transform), draw.Mesh.TriangleCount, outside, pixels));
            }
        }
        foreach (var g in rows.GroupBy(r => (r.Path, r.Outside)).OrderByDescending(g => g.Sum(r => r.Triangles)))
            Console.WriteLine($"  {g.Sum(r => r.Triangles),6} tris {g.Count(),3}× {(g.Key.Outside ? "OUTSIDE" : "in view"),-8} px≈{g.Average(r => r.Pixels),9:0}  {g.Key.Path}");
    }

    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    private static (bool Outside, float Pixels) OnScreen(Engine.Rendering.Bounds b, Num.Matrix4x4 clip, int width, int height)
    {
        Span<Num.Vector4> c = stackalloc Num.Vector4[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Num.Vector3(
                (i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            // The matrices take z in the opposite direction to the bounds, hence the minus.
            c[i] = Num.Vector4.Transform(new Num.Vector4(p.X, p.Y, -p.Z, 1f), clip);
        }
        // Outside means that all eight corners lie beyond one same plane. A box beyond no single
        // plane counts as in view, even if none of it shows.
        bool outside = false;
        for (int axis = 0; axis < 3 && !outside; axis++)
        {
            bool allBelow = true, allAbove = true;
            foreach (var v in c)
            {
                float x = axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
                allBelow &= x < -v.W;
                allAbove &= x > v.W;
            }
            outside = allBelow || allAbove;
        }
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in c)
        {
            // Dividing by a w near zero or negative would give meaningless positions, so a box
            // reaching the eye's plane counts as covering the whole view.
            if (v.W <= 1e-4f)
                return (outside, width * height);
            minX = MathF.Min(minX, v.X / v.W); maxX = MathF.Max(maxX, v.X / v.W);
            minY = MathF.Min(minY, v.Y / v.W); maxY = MathF.Max(maxY, v.Y / v.W);
        }
        // Clamped to the view, x from −0.5 to 2 in a 1280-pixel view gives 1.5 × 0.5 × 1280 = 960
        // pixels. A box wholly to one side gives 0.
        float w = (Math.Clamp(maxX, -1, 1) - Math.Clamp(minX, -1, 1)) * 0.5f * width;
        float h = (Math.Clamp(maxY, -1, 1) - Math.Clamp(minY, -1, 1)) * 0.5f * height;
        return (outside, w * h);
    }
}
