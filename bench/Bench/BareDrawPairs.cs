using System.Diagnostics;
using Raylib_cs;
using Engine.Rendering.Backend;
using Num = System.Numerics;
using Color = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// A play frame of the game scene in a hidden 1280 × 720 window, unpaced, against a bare raylib program drawing the
/// same meshes with the same materials into the same render texture with the same raylib calls: one play frame's
/// scene draws are recorded (<see cref="DrawRecording"/>) and replayed, view by view and mesh by mesh, uniforms,
/// textures, matrices and culling as recorded, then shown in the window as the engine shows its picture. The bare
/// frames run no engine code: no tick, no scene walk, no UI. Blocks of engine frames and of bare frames alternate in
/// the same window (interleaved pairs), each timed by wall and by process CPU time.
/// </summary>
internal static class BareDrawPairs
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <param name="Draws">Meshes the bare frame draws.</param>
    /// <param name="Triangles">Their triangles.</param>
    /// <param name="Differing">Share of the pixels of the bare frame's picture that differ from the engine's (by more than 8 of 255 in a channel): the UI and text it does not draw.</param>
    public sealed record Result(WindowFramePairs.Frame[] Engine, WindowFramePairs.Frame[] Bare, int Draws, int Triangles, double Differing)
    {
        public double[] CpuRatios => [.. Engine.Zip(Bare, (e, b) => e.CpuMs / b.CpuMs)];

        public double[] WallRatios => [.. Engine.Zip(Bare, (e, b) => e.WallMs / b.WallMs)];
    }

    /// <summary>The pairs on a play frame, or with <paramref name="calibrating"/> on a frame of the calibration phase.</summary>
    public static Result Run(int pairs, bool calibrating = false)
    {
        using var host = calibrating ? GameBenchRig.Calibrating() : GameBenchRig.Playing();
        using var session = BenchWindow.Open();
        var recording = DrawCensus.RecordFrame(session);
        var target = session.Renderer.Target;
        var enginePicture = Raylib.LoadImageFromTexture(target.Texture);
        Replay(recording, target);
        var barePicture = Raylib.LoadImageFromTexture(target.Texture);
        double differing = Differing(enginePicture, barePicture);
        Raylib.UnloadImage(enginePicture);
        Raylib.UnloadImage(barePicture);
        for (int i = 0; i < WindowFramePairs.WarmUpFrames; i++)
            Replay(recording, target);
        var engine = new List<WindowFramePairs.Frame>();
        var bare = new List<WindowFramePairs.Frame>();
        for (int i = 0; i < pairs; i++)
        {
            bool bareFirst = i % 2 == 1;
            for (int side = 0; side < 2; side++)
            {
                if (bareFirst == (side == 0))
                    bare.Add(Time(() => Replay(recording, target)));
                else
                    engine.Add(Time(() => session.Frame(WindowHost.FixedFrameDelta)));
            }
        }
        return new Result([.. engine], [.. bare], recording.Draws.Count, recording.Draws.Sum(d => d.Mesh.TriangleCount), differing);
    }

    private static unsafe double Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
        byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
        int n = a.Width * a.Height, differ = 0;
        for (int i = 0; i < 4 * n; i += 4)
        {
            if (Math.Abs(pa[i] - pb[i]) > 8 || Math.Abs(pa[i + 1] - pb[i + 1]) > 8 || Math.Abs(pa[i + 2] - pb[i + 2]) > 8)
                differ++;
        }
        return (double)differ / n;
    }

    private static WindowFramePairs.Frame Time(Action frame)
    {
        using var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < WindowFramePairs.TimedFrames; i++)
            frame();
        wall.Stop();
        process.Refresh();
        return new(wall.Elapsed.TotalMilliseconds / WindowFramePairs.TimedFrames, (process.TotalProcessorTime - cpu).TotalMilliseconds / WindowFramePairs.TimedFrames);
    }

    /// <summary>One bare frame: the recorded views and meshes into the render texture, the texture into the window.</summary>
    private static unsafe void Replay(DrawRecording recording, RenderTexture2D target)
    {
        int width = target.Texture.Width, height = target.Texture.Height;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        foreach (var view in recording.Views)
        {
            Rlgl.DrawRenderBatchActive();
            if (view.Clear is { } clear)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
                Raylib.ClearBackground(clear);
                Rlgl.DisableScissorTest();
            }
            if (view.Sky is { } sky)
            {
                Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
                Ortho(view.Width, view.Height);
                Raylib.DrawRectangleGradientV(0, 0, view.Width, view.Height, sky.Top, sky.Horizon);
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(0, 0, width, height);
                Ortho(width, height);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
            Rlgl.SetMatrixProjection(view.Projection);
            Rlgl.SetMatrixModelView(view.ModelView);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            bool blending = false, overlay = false;
            for (int k = view.FirstDraw; k < view.FirstDraw + view.DrawCount; k++)
            {
                var draw = recording.Draws[k];
                if (draw.Transparent && !blending)
                {
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    blending = true;
                }
                if (draw.Overlay && !overlay)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthTest();
                    overlay = true;
                }
                Draw(draw);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, width, height);
            Ortho(width, height);
        }
        Raylib.EndTextureMode();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Num.Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
    }

    private static unsafe void Draw(DrawRecording.Draw draw)
    {
        foreach (var u in draw.Uniforms)
        {
            switch (u.Values)
            {
                case System.Numerics.Vector4[] or Engine.Maths.Vector4[]:
                    fixed (void* v = &System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(u.Values))
                        Raylib.SetShaderValueV(u.Program, u.Location, v, u.Type, u.Values.Length);
                    continue;
                case float[] floats:
                    fixed (float* f = floats)
                        Raylib.SetShaderValueV(u.Program, u.Location, f, u.Type, floats.Length);
                    continue;
            }
            switch (u.Type)
            {
                case ShaderUniformDataType.Float:
                    Raylib.SetShaderValue(u.Program, u.Location, u.Value.X, u.Type);
                    break;
                case ShaderUniformDataType.Int:
                    Raylib.SetShaderValue(u.Program, u.Location, (int)u.Value.X, u.Type);
                    break;
                case ShaderUniformDataType.Vec3:
                    Raylib.SetShaderValue(u.Program, u.Location, new Num.Vector3(u.Value.X, u.Value.Y, u.Value.Z), u.Type);
                    break;
                default:
                    Raylib.SetShaderValue(u.Program, u.Location, u.Value, u.Type);
                    break;
            }
        }
        var material = draw.Material;
        for (int i = 0; i < 12; i++)
            material.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = -1;
        foreach (var b in draw.Bindings)
        {
            material.Maps[b.Slot].Texture = b.Texture;
            material.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + b.Slot] = b.Location;
        }
        if (draw.Flipped)
            Rlgl.SetCullFace(CullBack);
        if (draw.Transparent)
            Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(draw.Mesh, material, draw.Transform);
        if (draw.Flipped)
            Rlgl.SetCullFace(CullFront);
    }

    private static void Ortho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
