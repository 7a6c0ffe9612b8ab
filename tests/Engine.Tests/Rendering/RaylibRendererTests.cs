namespace Engine.Tests.Rendering;

/// <summary>The GPU side, in a small hidden window: uploads follow versions, unused copies are freed, bad GLSL falls back.</summary>
public class RaylibRendererTests
{
    /// <summary>Runs frames in a hidden window; the action runs before each frame with the frame's index.</summary>
    private static void RunFrames(int frames, Action<int, RaylibRenderer> beforeFrame, bool stereo = false)
    {
        int frame = 0;
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = 160, Height = 120, Frames = frames, Resizable = false, Stereo = stereo });
        int rc = host.Run(() =>
        {
            beforeFrame(frame++, (RaylibRenderer)EngineRuntime.RenderBackend!);
            return false;
        });
        Assert.Equal(0, rc);
        Assert.Equal(frames, host.FramesRun);
    }

    private static (MeshRenderer Renderer, Mesh Mesh) Scene(string shader = "Unlit/Color")
    {
        EngineRuntime.Reset();
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -3);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var quad = new GameObject("quad");
        var mesh = MeshFactory.Quad(4f, 4f);
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(shader)!) { Color = Color.Red };
        return (renderer, mesh);
    }

    [DisplayFact]
    public void Meshes_and_textures_upload_only_what_changed()
    {
        var (renderer, mesh) = Scene("Unlit/Texture");
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32);
        renderer.SharedMaterial!.MainTexture = tex;
        renderer.SharedMaterial.Color = Color.White;
        var seen = new List<(int Meshes, int Buffers, int Textures)>();
        RunFrames(6, (frame, r) =>
        {
            var gpu = r.Gpu;
            if (frame > 0)
                seen.Add((gpu.MeshUploads, gpu.BufferUpdates, gpu.TextureUploads));
            switch (frame)
            {
                case 2:
                    mesh.UV = [Vector2.Zero, Vector2.Up, Vector2.One, Vector2.Right];
                    tex.SetPixel(0, 0, Color.Blue);
                    break;
                case 3:
                    tex.Apply();
                    break;
                case 4:
                    mesh.Vertices = [.. mesh.Vertices, Vector3.Zero];
                    break;
            }
        });
        Assert.Equal([(1, 0, 1), (1, 0, 1), (1, 1, 1), (1, 1, 2), (2, 1, 2)], seen);
    }

    [DisplayFact]
    public void Unloading_unused_assets_frees_the_copies_of_collected_and_destroyed_objects()
    {
        var (renderer, mesh) = Scene("Unlit/Texture");
        int texturesBefore = -1, texturesAfter = -1, meshesAfter = -1;
        RunFrames(8, (frame, r) =>
        {
            if (frame < 5)
                renderer.SharedMaterial!.MainTexture = new Texture2D(4, 4, TextureFormat.RGBA32);
            if (frame == 5)
            {
                texturesBefore = r.GpuTextureCount;
                EngineObject.Destroy(mesh);
                renderer.GetComponent<MeshFilter>()!.SharedMesh = MeshFactory.Quad();
            }
            if (frame == 7)
            {
                // The unload collects no garbage itself: the dropped textures are gone once the runtime collected them.
                GC.Collect();
                Resources.UnloadUnusedAssets();
                texturesAfter = r.GpuTextureCount;
                meshesAfter = r.GpuMeshCount;
            }
        });
        Assert.True(texturesBefore >= 5, $"{texturesBefore} textures on the GPU after five new ones");
        Assert.Equal(1, texturesAfter);
        Assert.Equal(1, meshesAfter);
    }

    [DisplayFact]
    public void A_shader_that_fails_to_compile_draws_with_its_fallback_after_one_log_line()
    {
        var (renderer, _) = Scene();
        renderer.SharedMaterial = new Material(Shader.FromSource("Broken", null, "#version 330\nthis is not a shader", "Unlit/Color"))
        {
            Color = Color.Green,
        };
        Debug.ClearLines();
        Color32 centre = default;
        RunFrames(3, (frame, r) =>
        {
            if (frame == 2)
                centre = r.PixelAt(80, 60);
        });
        Assert.Single(Debug.Texts, t => t.Contains("\"Broken\"", StringComparison.Ordinal) && t.Contains("Unlit/Color", StringComparison.Ordinal));
        Assert.Equal(new Color32(0, 255, 0, 255), centre);
    }

    [DisplayFact]
    public void A_quad_in_front_of_the_camera_covers_the_centre_and_a_disabled_renderer_draws_nothing()
    {
        var (renderer, _) = Scene();
        var pixels = new List<Color32>();
        RunFrames(4, (frame, r) =>
        {
            if (frame >= 2)
                pixels.Add(r.PixelAt(80, 60));
            renderer.Enabled = frame < 2;
        });
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 0, 0, 255)], pixels);
    }

    [DisplayFact]
    public void Stereo_draws_one_view_per_eye_side_by_side_only_while_XR_is_on()
    {
        var (_, mesh) = Scene();
        mesh.Vertices = [.. mesh.Vertices.Select(v => v * 0.1f)];
        var seen = new List<(Color32 Centre, Color32 LeftEye, Color32 RightEye)>();
        RunFrames(4, (frame, r) =>
        {
            if (frame >= 2)
                seen.Add((r.PixelAt(80, 60), r.PixelAt(40, 60), r.PixelAt(120, 60)));
            XRSettings.Enabled = frame < 2;
        }, stereo: true);
        var red = new Color32(255, 0, 0, 255);
        var black = new Color32(0, 0, 0, 255);
        Assert.Equal([(black, red, red), (red, black, black)], seen);
    }
}

/// <summary>A skinned bar drawn in a hidden window: it shows where its bones put it, and skinning adds no allocation to a frame.</summary>
public class SkinnedDrawingTests
{
    /// <summary>A bar 0.4 wide and 2 high from y = −1, the upper half on a second bone at y = 0, facing the camera at −z.</summary>
    private static (Transform Upper, Mesh Mesh, GameObject Holder) Scene(bool skinned = true)
    {
        EngineRuntime.Reset();
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -3);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var lower = new GameObject("Lower").Transform;
        lower.Position = new Vector3(0f, -1f, 0f);
        var upper = new GameObject("Upper").Transform;
        upper.SetParent(lower, worldPositionStays: false);
        upper.LocalPosition = new Vector3(0f, 1f, 0f);
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(-0.2f, -1f, 0f), new(0.2f, -1f, 0f), new(-0.2f, 0f, 0f), new(0.2f, 0f, 0f), new(-0.2f, 1f, 0f), new(0.2f, 1f, 0f) });
        // Clockwise seen from the camera at −z: the front faces it.
        mesh.SetTriangles(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 });
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1)];
        mesh.Bindposes = [System.Numerics.Matrix4x4.CreateTranslation(0f, 1f, 0f), System.Numerics.Matrix4x4.Identity];
        var holder = new GameObject("Bar");
        var material = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        if (skinned)
        {
            var renderer = holder.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.Bones = [lower, upper];
            renderer.SharedMaterial = material;
        }
        else
        {
            holder.AddComponent<MeshFilter>().SharedMesh = mesh;
            holder.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        return (upper, mesh, holder);
    }

    /// <summary>Makes the bar a character's size: 5,000 vertices on the same two bones (the lower half on the first).</summary>
    private static void Thicken(Mesh mesh)
    {
        const int rings = 40, sides = 125;
        var vertices = new Vector3[rings * sides];
        var weights = new BoneWeight[vertices.Length];
        for (int r = 0; r < rings; r++)
        {
            float y = -1f + 2f * r / (rings - 1);
            for (int s = 0; s < sides; s++)
            {
                float t = MathF.Tau * s / sides;
                vertices[r * sides + s] = new Vector3(MathF.Cos(t) * 0.2f, y, MathF.Sin(t) * 0.2f);
                weights[r * sides + s] = BoneWeight.Single(y < 0f ? 0 : 1);
            }
        }
        var triangles = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = r * sides + s, b = r * sides + (s + 1) % sides;
                triangles.AddRange([a, a + sides, b, b, a + sides, b + sides]);
            }
        }
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.BoneWeights = weights;
    }

    private static void RunFrames(int frames, Action<int, RaylibRenderer> beforeFrame)
    {
        int frame = 0;
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = 160, Height = 120, Frames = frames, Resizable = false });
        Assert.Equal(0, host.Run(() =>
        {
            beforeFrame(frame++, (RaylibRenderer)EngineRuntime.RenderBackend!);
            return false;
        }));
    }

    [DisplayFact]
    public void The_bar_is_drawn_where_its_bones_put_it()
    {
        var (upper, _, _) = Scene();
        var above = new List<Color32>();
        RunFrames(5, (frame, r) =>
        {
            // A point in the upper half, seen before and after the upper bone folds down behind the lower one.
            if (frame >= 2)
                above.Add(r.PixelAt(80, 60 + 25));
            if (frame == 2)
                upper.LocalRotation = Quaternion.Euler(180f, 0f, 0f);
        });
        Assert.Equal(new Color32(255, 0, 0, 255), above[0]);
        Assert.Equal(new Color32(0, 0, 0, 255), above[^1]);
    }

    [DisplayFact]
    public void Drawing_a_bending_skinned_mesh_allocates_no_more_a_frame_than_drawing_the_same_mesh_unskinned()
    {
        long Measure(bool skinned)
        {
            var (upper, mesh, _) = Scene(skinned);
            Thicken(mesh);
            long start = 0, end = 0;
            RunFrames(60, (frame, _) =>
            {
                upper.LocalRotation = Quaternion.Euler(frame, 0f, 0f);
                if (frame == 20)
                    start = GC.GetAllocatedBytesForCurrentThread();
                if (frame == 59)
                    end = GC.GetAllocatedBytesForCurrentThread();
            });
            return end - start;
        }
        long plain = Measure(skinned: false);
        long skinned = Measure(skinned: true);
        Assert.True(skinned <= plain, $"skinned {skinned} B against unskinned {plain} B over 39 frames");
    }
}
