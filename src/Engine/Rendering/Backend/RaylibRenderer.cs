/*
 * Turns the scene's cameras, renderers and lights into raylib draw calls on one off-screen target.
 * Render collects the scene, calls DrawView for each enabled camera or eye, paints the UI on top
 * and now and then sweeps unused GPU copies. DrawView clears its box, sets the matrices, then
 * draws opaque, transparent and overlay renderers in that order; DrawRenderer sets the uniforms
 * and textures of a single draw. The passes share rlgl's global state and its vertex batch, so the
 * batch is flushed before matrices or depth state change, and DrawView puts the 2D state back when
 * it ends.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Timing;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Maths.Color;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering.Backend;

/// <summary>
/// Draws the scene and the UI with raylib from the CPU-side data: every enabled camera (mono, or one view per
/// eye side by side), its mesh, sprite, trail and text renderers, then the canvases. The frame goes into an
/// off-screen target the host shows and can save. Runs on the window's thread while the window is open.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, ITextMeasurer, IDisposable
{
    /// <summary>Distance between the eyes in stereo, in metres.</summary>
    public const float EyeSeparation = 0.064f;

    private const int SweepEveryFrames = 300;
    /// <summary>
    /// Cull mode numbers as rlgl's SetCullFace takes them.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuResources _gpu = new();
    /// <summary>
    /// The lists are fields so that their storage is reused from frame to frame; Render empties the
    /// cameras, renderers and lights again, so they hold no scene objects between frames.
    /// </summary>
    private readonly List<Camera> _cameras = new(4);
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<(Renderer Renderer, float Distance)> _transparent = new(64);
    private readonly List<(Renderer Renderer, float Distance)> _overlay = new(8);
    private readonly List<Light> _lights = new(2);
    private readonly MeshBatches _batches = new();
    /// <summary>
    /// Order is the position at insertion and breaks ties in distance, because List.Sort is not
    /// stable. A null Batch means the renderer is drawn alone with its own matrix.
    /// </summary>
    private readonly List<(Renderer Renderer, float Distance, int Order, MeshBatches.Batch? Batch)> _opaque = new(256);
    private readonly UiPainter _ui;
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the very delegate that the constructor
    /// subscribed.
    /// </summary>
    private readonly Action _unloadHandler;
    private RenderTexture2D _target;
    private int _framesSinceSweep;
    private bool _disposed;

    public RaylibRenderer(int width, int height)
    {
        // Needs the window's graphics context to exist already. Sizes below 1 are raised to 1, so
        // Width and Height can be used as divisors.
        _target = Raylib.LoadRenderTexture(Math.Max(width, 1), Math.Max(height, 1));
        _ui = new UiPainter(_gpu);
        _unloadHandler = () => UnloadUnused();
        Resources.UnloadingUnusedAssets += _unloadHandler;
    }

    /// <summary>Side-by-side views, one per eye, of each camera's pose relative to the XR head origin.</summary>
    public bool Stereo { get; set; }

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>
    /// Resize unloads this texture and loads another, so read the property again after a resize and
    /// do not keep a copy.
    /// </summary>
    public RenderTexture2D Target => _target;

    public int GpuMeshCount => _gpu.MeshCount;

    public int GpuTextureCount => _gpu.TextureCount;

    internal GpuResources Gpu => _gpu;

    /// <summary>Set, the next frames' scene draws are added to it (benchmarks replay them as a bare raylib program).</summary>
    internal DrawRecording? Recording { get; set; }

    /// <summary>One pixel of the last rendered frame, counted from the bottom-left corner.</summary>
    internal Color32 PixelAt(int x, int y)
    {
        // OpenGL hands back the bottom row of a render texture first, so y needs no flip here. The
        // whole target is copied from the GPU for one pixel, which is slow when called in a loop.
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            var c = Raylib.GetImageColor(image, x, y);
            return new Color32(c.R, c.G, c.B, c.A);
        }
        finally
        {
            // The image lies in unmanaged memory, out of the garbage collector's reach, so it is
            // released even when reading it throws.
            Raylib.UnloadImage(image);
        }
    }

    public void Resize(int width, int height)
    {
        // A size of zero or less, as a minimised window may report, keeps the old target. An
        // unchanged size returns early too, which saves reallocating and keeps the last picture.
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
            return;
        Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Frees the GPU copies of meshes and textures that were destroyed or collected.</summary>
    public int UnloadUnused() => _gpu.Sweep();

    public void Render()
    {
        if (_disposed)
            return;
        Raylib.BeginTextureMode(_target);
        // Black shows wherever no camera's rectangle reaches, and also under cameras that do not
        // clear.
        Raylib.ClearBackground(RlColor.Black);
        SceneQuery.Collect(_cameras);
        _cameras.RemoveAll(static c => !c.Enabled);
        // Lower Depth is drawn first, so cameras with a higher Depth paint over it where their
        // rectangles overlap.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        // Without an enabled camera the scene is not collected at all, but the UI below is still
        // painted.
        if (_cameras.Count > 0)
        {
            SceneQuery.Collect(_renderers);
            SceneQuery.Collect(_lights);
            foreach (var camera in _cameras)
            {
                var r = camera.PixelRect;
                // PixelRect is in screen pixels while the target may have another size, so it is
                // rescaled: x 400 and width 400 on an 800 wide screen become 800 and 800 on a 1600
                // wide target.
                var rect = new Rect(r.X * Width / Math.Max(Screen.Width, 1), r.Y * Height / Math.Max(Screen.Height, 1),
                    r.Width * Width / Math.Max(Screen.Width, 1), r.Height * Height / Math.Max(Screen.Height, 1));
                if (Stereo)
                {
                    var half = rect.Width * 0.5f;
                    var head = XRSettings.HeadView(camera.Transform.Rotation);
                    // Half the separation to each side: the eyes sit 0.032 to the left and right
                    // of the camera's position, along the head's own right axis.
                    var right = head * Vector3.Right * (EyeSeparation * 0.5f);
                    DrawView(camera, new Rect(rect.X, rect.Y, half, rect.Height), camera.Transform.Position - right, head);
                    DrawView(camera, new Rect(rect.X + half, rect.Y, half, rect.Height), camera.Transform.Position + right, head);
                }
                else
                {
                    DrawView(camera, rect, camera.Transform.Position, camera.Transform.Rotation);
                }
            }
            _renderers.Clear();
            _lights.Clear();
        }
        _cameras.Clear();
        if (Stereo)
        {
            // Each eye gets the whole screen canvas at half size, in the middle of its half of the picture.
            for (int eye = 0; eye < 2; eye++)
            {
                Rlgl.PushMatrix();
                // For a 1000 by 600 target the second eye's canvas is scaled to 500 by 300 and
                // covers x 500 to 1000 and y 150 to 450.
                Rlgl.Translatef(eye * Width * 0.5f, Height * 0.25f, 0f);
                Rlgl.Scalef(0.5f, 0.5f, 1f);
                _ui.Paint(Width, Height);
                Rlgl.PopMatrix();
            }
        }
        else
        {
            _ui.Paint(Width, Height);
        }
        Raylib.EndTextureMode();
        if (++_framesSinceSweep >= SweepEveryFrames)
        {
            _framesSinceSweep = 0;
            // Dropped batches pass their merged meshes to Destroy, so this comes before the sweep
            // that looks for GPU copies of destroyed meshes.
            _batches.DropUnused();
            _gpu.Sweep();
        }
    }

    /// <summary>Shows the last rendered frame in the window (inside BeginDrawing/EndDrawing).</summary>
    public void Present()
    {
        // The negative source height flips the picture, since the target's texture is stored
        // bottom row first. The picture is stretched to the window without keeping its
        // proportions.
        var src = new Rectangle(0, 0, Width, -Height);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(_target.Texture, src, dst, Num.Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>Writes the last rendered frame to an image file (PNG by its extension); false on failure.</summary>
    public bool SaveFrame(string path)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Image files start with the top row and the texture with the bottom one, so without
            // the flip the file would be upside down.
            Raylib.ImageFlipVertical(ref image);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public float MeasureText(ReadOnlySpan<char> text, float fontSize, Font font) => _ui.Measure(text, fontSize, font);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The event is static: left subscribed, it would keep this renderer alive and call the
        // sweep on released GPU resources.
        Resources.UnloadingUnusedAssets -= _unloadHandler;
        _ui.Dispose();
        _gpu.Dispose();
        Raylib.UnloadRenderTexture(_target);
    }

    // ---------------------------------------------------------------- one view

    private void DrawView(Camera camera, Rect rect, Vector3 position, Quaternion rotation)
    {
        int x = (int)MathF.Round(rect.X), y = (int)MathF.Round(rect.Y);
        // At least one pixel each way, so that the aspect ratio below never divides by zero.
        int w = Math.Max(1, (int)MathF.Round(rect.Width)), h = Math.Max(1, (int)MathF.Round(rect.Height));
        // Quads still waiting in the batch belong to what was drawn before; flushing later would
        // draw them with this view's viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        Clear(camera, x, y, w, h);

        var view = RenderMath.MirroredView(position, rotation);
        var projection = camera.ProjectionMatrix((float)w / h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // System.Numerics multiplies row vectors and keeps the translation in the fourth row,
        // while raylib expects it in the fourth column, hence the transposes here and at the mesh
        // draws.
        Rlgl.SetMatrixProjection(Num.Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Num.Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Mirroring the world and the camera together leaves the picture as it is, so the scene's outward
        // faces stay clockwise on screen, where the GPU takes counter-clockwise as front: cull the GPU's front.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // Notes where this view's draws start in the recording; their count is filled in at the
        // end of the method, once they have been made.
        var recordedView = Recording is { } recording
            ? new DrawRecording.View(x, y, w, h,
                camera.ClearFlags is CameraClearFlags.Nothing or CameraClearFlags.Depth ? null : ToRl(camera.ClearFlags == CameraClearFlags.Skybox ? camera.SkyHorizonColor : camera.BackgroundColor),
                camera.ClearFlags == CameraClearFlags.Skybox ? (ToRl(camera.SkyTopColor), ToRl(camera.SkyHorizonColor)) : null,
                Num.Matrix4x4.Transpose(projection), Num.Matrix4x4.Transpose(view), recording.Draws.Count)
            : null;
        var light = Lighting();
        _transparent.Clear();
        _overlay.Clear();
        // Must come before the first TryAdd of a view: it empties the members of the previous view
        // and advances the view number by which batches are opened.
        _batches.Begin();
        foreach (var renderer in _renderers)
        {
            if (!renderer.Enabled)
                continue;
            // Trails and text land here whatever their material, because Immediate draws them
            // rather than DrawRenderer. The overlay list takes only mesh renderers whose material
            // is both transparent and overlay; other overlay materials are sorted with the
            // transparent ones.
            if (renderer is TrailRenderer or TextMesh || renderer.DrawMaterial.IsTransparent)
            {
                (renderer is MeshRenderer && renderer.DrawMaterial.IsOverlay ? _overlay : _transparent).Add((renderer, Vector3.Distance(renderer.Bounds.Center, position)));
                continue;
            }
            if (renderer is MeshRenderer && renderer.GetComponent<MeshFilter>()?.SharedMesh is { IsDestroyed: false, IsPendingDestroy: false } shared)
            {
                var world = renderer.Transform.LocalToWorldMatrix;
                // A renderer that collapses to nothing is dropped, and one taken by a batch is
                // drawn with it. What TryAdd refuses falls through to be drawn alone.
                if (RenderMath.CollapsesArea(world) || _batches.TryAdd(renderer, shared, world))
                    continue;
            }
            _opaque.Add((renderer, Vector3.Distance(renderer.Bounds.Center, position), _opaque.Count, null));
        }
        foreach (var batch in _batches.Open)
        {
            if (batch.Members.Count > 0)
            {
                var first = batch.Members[0].Renderer;
                // The first member's distance and material stand for the whole batch. A batch of
                // one gets null, so it is drawn from its own mesh and no merged copy is built for
                // it.
                _opaque.Add((first, Vector3.Distance(first.Bounds.Center, position), _opaque.Count, batch.Members.Count > 1 ? batch : null));
            }
        }
        // Near ones first: what they hide fails the depth test before it is shaded.
        _opaque.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        foreach (var (renderer, _, _, batch) in _opaque)
            DrawRenderer(renderer, light, batch is null ? null : MeshBatches.Combine(batch));
        _opaque.Clear();
        // Sorting order wins over distance, then far comes before near so that nearer ones blend
        // over farther ones. Order 0 at distances 5 and 9 and order 1 at 20 sort as 9, 5, 20.
        _transparent.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
            ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : b.Distance.CompareTo(a.Distance));
        // Transparent surfaces are still tested against the opaque depth but write none, so they
        // do not cut holes in each other. With culling off, both sides of ribbons, text and
        // sprites show.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (renderer, _) in _transparent)
        {
            switch (renderer)
            {
                case TrailRenderer trail:
                    Immediate.Trail(trail, position, _gpu);
                    break;
                case TextMesh text:
                    Immediate.Text(text, _ui.Resolve(text.Font), text.Font.IsDefault);
                    break;
                default:
                    DrawRenderer(renderer, light);
                    break;
            }
        }
        if (_overlay.Count > 0)
        {
            // Over everything drawn so far, far ones first so that nearer overlays cover them.
            Rlgl.DrawRenderBatchActive();
            // The flush above draws waiting trail and text quads while the depth test is still on;
            // otherwise they would show through walls.
            Rlgl.DisableDepthTest();
            _overlay.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (renderer, _) in _overlay)
                DrawRenderer(renderer, light);
        }
        // The last trail and text quads need this view's matrices, so they are flushed before
        // anything is reset.
        Rlgl.DrawRenderBatchActive();
        // Clearing the depth buffer obeys the depth mask, so leaving it off would keep the next
        // view's clear from resetting depth.
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Restore2D();
        if (recordedView is not null)
        {
            recordedView.DrawCount = Recording!.Draws.Count - recordedView.FirstDraw;
            Recording.Views.Add(recordedView);
        }
    }

    private void Clear(Camera camera, int x, int y, int w, int h)
    {
        // A depth-only clear is not available through raylib: such a camera draws over the earlier picture as is.
        if (camera.ClearFlags is CameraClearFlags.Nothing or CameraClearFlags.Depth)
            return;
        // A clear ignores the viewport but obeys the scissor box; without it, this camera would
        // wipe the views of other cameras or the other eye.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Raylib.ClearBackground(ToRl(camera.ClearFlags == CameraClearFlags.Skybox ? camera.SkyHorizonColor : camera.BackgroundColor));
        Rlgl.DisableScissorTest();
        if (camera.ClearFlags == CameraClearFlags.Skybox)
        {
            // The sky: horizon colour at the bottom of the view up to the top colour, drawn in the view's own box.
            Rlgl.Viewport(x, y, w, h);
            // Pixel units with the origin at the view's top left, so the rectangle below fills the
            // view exactly.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(camera.SkyTopColor), ToRl(camera.SkyHorizonColor));
            // Draws the sky now, before Restore2D replaces the viewport and projection it was laid
            // out for.
            Rlgl.DrawRenderBatchActive();
            Restore2D();
        }
    }

    /// <summary>
    /// Sets the whole target as viewport, with pixel units and the origin at the top left, as the
    /// UI painting expects. Callers flush the batch first, since waiting quads would otherwise be
    /// drawn with these matrices.
    /// </summary>
    private void Restore2D()
    {
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private (Num.Vector3 Direction, Num.Vector4 Color, Num.Vector4 Ambient) Lighting()
    {
        // The first enabled light decides everything and later ones are ignored. Its direction is
        // mirrored like the geometry, or shading would come from the wrong side in z.
        foreach (var l in _lights)
        {
            if (!l.Enabled)
                continue;
            var d = RenderMath.MirroredPoint(l.Direction.Normalized);
            var c = l.Color * l.Intensity;
            return (d, new Num.Vector4(c.R, c.G, c.B, 1f), new Num.Vector4(l.AmbientColor.R, l.AmbientColor.G, l.AmbientColor.B, 1f));
        }
        // Without an enabled light the direct part is zero and the ambient part is one.
        return (new Num.Vector3(0f, -1f, 0f), Num.Vector4.Zero, Num.Vector4.One);
    }

    /// <param name="merged">Set: the merged mesh of <paramref name="renderer"/>'s batch, in world coordinates, drawn in its place.</param>
    private void DrawRenderer(Renderer renderer, (Num.Vector3 Direction, Num.Vector4 Color, Num.Vector4 Ambient) light, Mesh? merged = null)
    {
        // A merged mesh replaces the renderer's own, but material and shader still come from the
        // renderer. The returns below all come before the first uniform is set, so a skipped draw
        // leaves nothing pending in a recording.
        Mesh? mesh = merged ?? renderer switch
        {
            MeshRenderer => renderer.GetComponent<MeshFilter>()?.SharedMesh,
            SkinnedMeshRenderer skinned => skinned.CurrentMesh(),
            SpriteRenderer sprite => sprite.QuadMesh(),
            _ => null,
        };
        if (mesh is null || mesh.IsDestroyed || mesh.IsPendingDestroy)
            return;
        var gpuMesh = _gpu.Mesh(mesh);
        if (gpuMesh is null)
            return;
        // Scaled to nothing (a hidden highlight, say), it would cover no pixel.
        var world = merged is null ? renderer.Transform.LocalToWorldMatrix : Num.Matrix4x4.Identity;
        // Merged vertices are already in world coordinates, hence the identity matrix; collapsed
        // members were left out before batching.
        if (merged is null && RenderMath.CollapsesArea(world))
            return;
        var material = renderer.DrawMaterial;
        var entry = _gpu.Shader(material.Shader);
        var program = entry.Program;

        SetVec3(entry, "_LightDir", light.Direction);
        SetVec4(entry, "_LightColor", light.Color);
        SetVec4(entry, "_Ambient", light.Ambient);
        float t = Time.ElapsedTime;
        // The same clock at four speeds: at 10 seconds the shader gets 0.5, 10, 20 and 30.
        SetVec4(entry, "_Time", new Num.Vector4(t / 20f, t, t * 2f, t * 3f));
        Texture? mainOverride = null;
        if (renderer is SpriteRenderer sr)
        {
            var c = sr.Color;
            SetVec4(entry, "_RendererColor", new Num.Vector4(c.R, c.G, c.B, c.A));
            // The sprite's own texture takes the place of the material's main texture in the
            // bindings below.
            mainOverride = sr.Sprite?.Texture;
        }

        int slot = 0;
        bool mainBound = false;
        // The program is shared by materials with the same shader. A sampler location left from
        // the previous draw could point that sampler at another slot's texture; OpenGL ignores
        // location -1.
        for (int i = 0; i < 12; i++)
            program.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = -1;
        foreach (var (name, p) in material.Properties)
        {
            // A property that the shader has no uniform for is skipped and uses up no texture
            // slot.
            int loc = entry.Location(name);
            if (loc < 0)
                continue;
            switch (p.Kind)
            {
                case MaterialPropertyKind.Color:
                case MaterialPropertyKind.Vector:
                    SetVec4(loc, program, new Num.Vector4(p.Vector.X, p.Vector.Y, p.Vector.Z, p.Vector.W));
                    break;
                case MaterialPropertyKind.Float:
                    Raylib.SetShaderValue(program, loc, p.Float, ShaderUniformDataType.Float);
                    Recording?.PendingUniforms.Add(new(program, loc, ShaderUniformDataType.Float, new Num.Vector4(p.Float, 0, 0, 0), null));
                    break;
                case MaterialPropertyKind.Int:
                    Raylib.SetShaderValue(program, loc, p.Int, ShaderUniformDataType.Int);
                    Recording?.PendingUniforms.Add(new(program, loc, ShaderUniformDataType.Int, new Num.Vector4(p.Int, 0, 0, 0), null));
                    break;
                // Null or empty arrays match no case and leave the uniform as it is. The array is
                // pinned because raylib reads it through a raw pointer.
                case MaterialPropertyKind.VectorArray when p.Vectors is { Length: > 0 } vs:
                    fixed (Vector4* v = vs)
                        Raylib.SetShaderValueV(program, loc, v, ShaderUniformDataType.Vec4, vs.Length);
                    Recording?.PendingUniforms.Add(new(program, loc, ShaderUniformDataType.Vec4, default, vs));
                    break;
                case MaterialPropertyKind.FloatArray when p.Floats is { Length: > 0 } fs:
                    fixed (float* f = fs)
                        Raylib.SetShaderValueV(program, loc, f, ShaderUniformDataType.Float, fs.Length);
                    Recording?.PendingUniforms.Add(new(program, loc, ShaderUniformDataType.Float, default, fs));
                    break;
                // Slots are handed out in property order; textures beyond TextureSlotCount are not
                // bound.
                case MaterialPropertyKind.Texture when slot < GpuResources.TextureSlotCount:
                    var tex = name == Material.MainTextureProperty && mainOverride is not null ? mainOverride : p.Texture;
                    mainBound |= name == Material.MainTextureProperty;
                    Bind(entry, slot++, loc, tex);
                    break;
            }
        }
        // The material names no main texture but the shader may still sample one: bind the
        // sprite's texture, or pass null on to the texture lookup.
        if (!mainBound && slot < GpuResources.TextureSlotCount)
        {
            int loc = entry.Location(Material.MainTextureProperty);
            if (loc >= 0)
                Bind(entry, slot, loc, mainOverride);
        }

        // The mesh data stays left-handed; the mirror applies after the object's own matrix.
        var model = world * RenderMath.Mirror;
        // The mirror alone has a negative determinant, so an ordinary object gives a negative one
        // here. A scale of (-1, 1, 1) turns it positive: the winding is reversed, and the other
        // face must be culled for this draw.
        bool flipped = model.GetDeterminant() > 0f;
        if (flipped)
            Rlgl.SetCullFace(CullBack);
        // Culling is not switched on again here; DrawView does that at the end of the view, after
        // all transparent and overlay draws.
        if (material.IsTransparent)
            Rlgl.DisableBackfaceCulling();
        // DrawMesh draws at once instead of joining the batch, so uniforms, texture slots and cull
        // state must be complete by now.
        Raylib.DrawMesh(gpuMesh.Value, entry.Material, Num.Matrix4x4.Transpose(model));
        if (flipped)
            Rlgl.SetCullFace(CullFront);
        if (Recording is { } recording)
        {
            // The pending lists are copied into the draw and then emptied, so the next draw
            // records only its own uniforms and bindings.
            recording.Draws.Add(new DrawRecording.Draw(gpuMesh.Value, entry.Material, Num.Matrix4x4.Transpose(model), flipped, material.IsTransparent,
                renderer is MeshRenderer && material.IsTransparent && material.IsOverlay, [.. recording.PendingUniforms], [.. recording.PendingBindings], renderer));
            recording.PendingUniforms.Clear();
            recording.PendingBindings.Clear();
        }
    }

    private void Bind(ShaderEntry entry, int index, int location, Texture? texture)
    {
        int slot = GpuResources.SlotFor(index);
        // The texture and the sampler's location go under the same map slot, which is how DrawMesh
        // pairs them. The entry's material is shared by all users of the shader and rewritten for
        // each draw.
        entry.Material.Maps[slot].Texture = _gpu.Texture(texture);
        entry.Program.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = location;
        Recording?.PendingBindings.Add(new(slot, entry.Material.Maps[slot].Texture, location));
    }

    private void SetVec4(ShaderEntry entry, string name, Num.Vector4 value)
    {
        int loc = entry.Location(name);
        // A negative location means that the shader does not use this uniform, which is normal for
        // the built-in names, so the value is dropped silently.
        if (loc >= 0)
            SetVec4(loc, entry.Program, value);
    }

    private void SetVec4(int loc, Raylib_cs.Shader program, Num.Vector4 value)
    {
        Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Vec4);
        Recording?.PendingUniforms.Add(new(program, loc, ShaderUniformDataType.Vec4, value, null));
    }

    private void SetVec3(ShaderEntry entry, string name, Num.Vector3 value)
    {
        int loc = entry.Location(name);
        if (loc < 0)
            return;
        Raylib.SetShaderValue(entry.Program, loc, value, ShaderUniformDataType.Vec3);
        // Recorded values share one four-component field, so w is padded with 0 and the Vec3 type
        // tells how much of it counts.
        Recording?.PendingUniforms.Add(new(entry.Program, loc, ShaderUniformDataType.Vec3, new Num.Vector4(value, 0), null));
    }

    internal static RlColor ToRl(Color c) => new(Mesh.ToByte(c.R), Mesh.ToByte(c.G), Mesh.ToByte(c.B), Mesh.ToByte(c.A));
}
