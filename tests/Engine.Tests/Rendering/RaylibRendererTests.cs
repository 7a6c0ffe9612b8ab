namespace Engine.Tests.Rendering;

/// <summary>The GPU side, in a small hidden window: uploads follow versions, unused copies are freed, bad GLSL falls back.</summary>
public class RaylibRendererTests
{
    /// <summary>Runs frames in a hidden window; the action runs before each frame with the frame's index.</summary>
    private static void RunFrames(int frames, Action<int, RaylibRenderer> beforeFrame, bool stereo = false)
    {
        int frame = 0;
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = 160, Height = 120, Frames = frames, Resizable = false, Stereo = stereo });
        // The callback runs on every frame, and returning false lets the run go on to its frame
        // limit, which the FramesRun check below confirms.
        int rc = host.Run(() =>
        {
            beforeFrame(frame++, (RaylibRenderer)EngineRuntime.RenderBackend!);
            return false;
        });
        Assert.Equal(0, rc);
        Assert.Equal(frames, host.FramesRun);
    }

    /// <summary>Three frames: the scene draws of the second counted, the centre pixel of the third.</summary>
    private static (int Draws, Color32 Centre) DrawsAndCentre()
    {
        var recording = new DrawRecording();
        Color32 centre = default;
        RunFrames(3, (frame, r) =>
        {
            r.Recording = frame == 1 ? recording : null;
            if (frame == 2)
                centre = r.PixelAt(80, 60);
        });
        return (recording.Draws.Count, centre);
    }

    /// <summary>
    /// Puts a red 4 by 4 quad three units in front of the camera on black. The view is about 3.46
    /// units high there, so the quad covers the centre pixel (80, 60) with a wide margin. Call it
    /// before RunFrames, since it resets the runtime.
    /// </summary>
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
        // Frame 0 has nothing drawn before it, so six frames give five readings, each showing the
        // totals after the frame before.
        RunFrames(6, (frame, r) =>
        {
            var gpu = r.Gpu;
            if (frame > 0)
                seen.Add((gpu.MeshUploads, gpu.BufferUpdates, gpu.TextureUploads));
            switch (frame)
            {
                case 2:
                    // Four UVs for the same four vertices need only a buffer update. The pixel set
                    // next must not upload yet: the following reading is (1, 1, 1).
                    mesh.UV = [Vector2.Zero, Vector2.Up, Vector2.One, Vector2.Right];
                    tex.SetPixel(0, 0, Color.Blue);
                    break;
                case 3:
                    // Apply is what publishes the changed pixel, raising the texture uploads to 2
                    // in the next reading.
                    tex.Apply();
                    break;
                case 4:
                    // A fifth vertex changes the size of the mesh, so it is uploaded whole: mesh
                    // uploads go to 2 while buffer updates stay at 1.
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
            // Frames 0 to 4 each draw with a new texture and drop the one before, leaving five GPU
            // copies of which only the last is still in use.
            if (frame < 5)
                renderer.SharedMaterial!.MainTexture = new Texture2D(4, 4, TextureFormat.RGBA32);
            if (frame == 5)
            {
                texturesBefore = r.GpuTextureCount;
                // The lambda still refers to this mesh, so its copy has to go because the mesh was
                // destroyed, not because it was collected. The new quad takes its place and is the
                // one mesh expected at the end.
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
        // Green differs from the scene's red, so a green centre proves that this material was
        // drawn, through the fallback, with its own colour.
        renderer.SharedMaterial = new Material(Shader.FromSource("Broken", null, "#version 330\nthis is not a shader", "Unlit/Color"))
        {
            Color = Color.Green,
        };
        // Cleared just before the run so that only lines logged while drawing are counted; a
        // single match over three frames shows that the failure isn't reported on each one.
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
    public void A_shader_from_files_that_fails_to_compile_names_both_files_once_and_draws_a_plain_colour()
    {
        var dir = Directory.CreateTempSubdirectory("eggcatch-shader-");
        try
        {
            var vert = Path.Combine(dir.FullName, "cloud.vert");
            var frag = Path.Combine(dir.FullName, "cloud.frag");
            // Assigning a vec3 to gl_Position, a vec4, is a type error, so only the vertex stage
            // is broken. The warning must name the fragment file all the same.
            File.WriteAllText(vert, "#version 330\nin vec3 vertexPosition;\nvoid main() { gl_Position = vertexPosition; }\n");
            File.WriteAllText(frag, "#version 330\nout vec4 c; void main() { c = vec4(1.0); }\n");
            var (renderer, _) = Scene();
            renderer.SharedMaterial = new Material(Shader.FromFiles("Cloud", vert, frag, "Unlit/Color")) { Color = Color.Blue };
            Debug.ClearLines();
            Color32 centre = default;
            RunFrames(3, (frame, r) =>
            {
                if (frame == 2)
                    centre = r.PixelAt(80, 60);
            });
            var line = Assert.Single(Debug.Lines, l => l.Text.Contains("\"Cloud\"", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(vert, line.Text, StringComparison.Ordinal);
            Assert.Contains(frag, line.Text, StringComparison.Ordinal);
            Assert.Equal(new Color32(0, 0, 255, 255), centre);
        }
        finally
        {
            // Runs after a failed assertion too, so the temporary folder never outlives the test.
            dir.Delete(true);
        }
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
            // The pixel is read before this switch. Frame 2 thus reads the picture of frame 1,
            // still red, and turns the renderer off; frame 3 reads the black that frame 2 drew.
            renderer.Enabled = frame < 2;
        });
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 0, 0, 255)], pixels);
    }

    /// <summary>
    /// An object scaled onto a line or a point covers no pixel and is not drawn at all; one flattened onto a plane
    /// (the quad is flat in z already) still is.
    /// </summary>
    [DisplayTheory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, false)]
    public void An_object_scaled_to_no_area_is_not_drawn(float x, float y, float z, bool drawn)
    {
        var (renderer, _) = Scene();
        renderer.Transform.LocalScale = new Vector3(x, y, z);
        renderer.Transform.Rotation = Quaternion.Euler(0f, 0f, 30f);
        var (draws, centre) = DrawsAndCentre();
        Assert.Equal(drawn ? 1 : 0, draws);
        Assert.Equal(drawn ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 255), centre);
    }

    /// <summary>
    /// Lit boxes sharing a mesh and a material go out as one draw and look as each drawn alone: the pixel at the
    /// turned, scaled box's centre is the same with its two siblings merged in as with the box by itself. A mirrored
    /// sibling is drawn on its own.
    /// </summary>
    [DisplayFact]
    public void Boxes_of_one_mesh_and_material_are_drawn_as_one_and_look_as_drawn_alone()
    {
        (int Draws, Color32 Centre) Run(bool siblings)
        {
            var (quad, _) = Scene();
            quad.GameObject.SetActive(false);
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Transform.Rotation = Quaternion.Euler(40f, 30f, 0f);
            var mesh = MeshFactory.Box(0.6f, 0.6f, 0.6f);
            var material = new Material(Shader.Find("Standard")!) { Color = new Color(0.8f, 0.5f, 0.2f, 1f) };
            void Box(Vector3 at, Vector3 scale)
            {
                var box = new GameObject("box");
                box.Transform.Position = at;
                box.Transform.Rotation = Quaternion.Euler(20f, 35f, 10f);
                box.Transform.LocalScale = scale;
                box.AddComponent<MeshFilter>().SharedMesh = mesh;
                box.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
            Box(Vector3.Zero, new Vector3(1.2f, 0.8f, 1f));
            if (siblings)
            {
                Box(new Vector3(-1.1f, 0.5f, 0f), Vector3.One);
                Box(new Vector3(1.1f, 0.5f, 0f), Vector3.One);
                Box(new Vector3(1.1f, -0.6f, 0f), new Vector3(-1f, 1f, 1f));
            }
            return DrawsAndCentre();
        }
        var alone = Run(siblings: false);
        var merged = Run(siblings: true);
        Assert.Equal(1, alone.Draws);
        Assert.Equal(2, merged.Draws);
        Assert.Equal(alone.Centre, merged.Centre);
    }

    /// <summary>
    /// Every layout reaches the screen with its channels in place, where the GPU orders an ARGB texture's channels
    /// and where the bytes are reordered before the upload; the texture keeps its own bytes either way.
    /// </summary>
    [DisplayTheory]
    [InlineData(TextureFormat.ARGB32, false)]
    [InlineData(TextureFormat.ARGB32, true)]
    [InlineData(TextureFormat.RGBA32, false)]
    [InlineData(TextureFormat.RGB24, false)]
    public void A_texture_of_each_layout_shows_its_colours(TextureFormat format, bool noSwizzle)
    {
        var (renderer, _) = Scene("Unlit/Texture");
        renderer.SharedMaterial!.Color = Color.White;
        var tex = new Texture2D(4, 4, format);
        var colour = new Color32(200, 100, 50, 255);
        tex.SetPixels32(Enumerable.Repeat(colour, 16).ToArray());
        tex.Apply();
        var before = tex.GetRawTextureData();
        renderer.SharedMaterial.MainTexture = tex;
        var seen = new List<Color32>();
        GlTextureCalls.Disabled = noSwizzle;
        try
        {
            RunFrames(3, (frame, r) =>
            {
                if (frame == 2)
                    seen.Add(r.PixelAt(80, 60));
                // A second upload into the same GPU texture.
                if (frame == 1)
                    tex.Apply();
            });
        }
        finally
        {
            GlTextureCalls.Disabled = false;
        }
        Assert.Equal([colour], seen);
        Assert.Equal(before, tex.GetRawTextureData());
    }

    /// <summary>Rectangles applied alone reach the screen in their places, on each upload path.</summary>
    [DisplayTheory]
    [InlineData(TextureFormat.ARGB32, false)]
    [InlineData(TextureFormat.ARGB32, true)]
    [InlineData(TextureFormat.RGB24, false)]
    public void Rectangles_applied_alone_reach_the_screen_in_their_places(TextureFormat format, bool noSwizzle)
    {
        var (renderer, _) = Scene("Unlit/Texture");
        renderer.SharedMaterial!.Color = Color.White;
        var tex = new Texture2D(4, 4, format) { FilterMode = FilterMode.Point };
        Color32 red = new(255, 0, 0, 255), green = new(0, 255, 0, 255);
        tex.SetPixels32(Enumerable.Repeat(red, 16).ToArray());
        tex.Apply();
        renderer.SharedMaterial.MainTexture = tex;
        // The screen pixel at the centre of texel (column, row) of the quad that fills the view's height.
        static (int X, int Y) At(int column, int row) => (28 + 35 * column, 8 + 35 * row);
        var seen = new Dictionary<(int, int), Color32>();
        GlTextureCalls.Disabled = noSwizzle;
        try
        {
            // One texel a frame, each applied alone: the second goes to the other of the texture's two GPU copies.
            RunFrames(4, (frame, r) =>
            {
                if (frame is 1 or 2)
                {
                    tex.SetPixel(2, frame, Color.Green);
                    tex.ApplyRegion(2, frame, 1, 1);
                }
                if (frame == 3)
                {
                    for (int column = 0; column < 4; column++)
                    {
                        for (int row = 0; row < 4; row++)
                            seen[(column, row)] = r.PixelAt(At(column, row).X, At(column, row).Y);
                    }
                }
            });
        }
        finally
        {
            GlTextureCalls.Disabled = false;
        }
        var greens = seen.Where(p => p.Value.Equals(green)).Select(p => p.Key).OrderBy(k => k).ToArray();
        Assert.Equal(14, seen.Count(p => p.Value.Equals(red)));
        // Column 2 of the texture, or column 1 of the screen where the view shows the quad mirrored.
        Assert.True(greens.SequenceEqual([(2, 1), (2, 2)]) || greens.SequenceEqual([(1, 1), (1, 2)]), string.Join(" ", greens));
    }

    [DisplayTheory]
    [InlineData(-1, false)]
    [InlineData(3000, false)]
    [InlineData(Material.OverlayQueue, true)]
    public void Only_an_overlay_behind_a_quad_shows_through_it(int queue, bool shows)
    {
        Scene();
        var behind = new GameObject("behind");
        behind.Transform.Position = new Vector3(0f, 0f, 1f);
        behind.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Quad(1f, 1f);
        behind.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Green, RenderQueue = queue };
        var pixel = default(Color32);
        RunFrames(3, (frame, r) =>
        {
            if (frame == 2)
                pixel = r.PixelAt(80, 60);
        });
        Assert.Equal(shows ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255), pixel);
    }

    [DisplayFact]
    public void Stereo_draws_one_view_per_eye_side_by_side_only_while_XR_is_on()
    {
        var (_, mesh) = Scene();
        // At a tenth of its size the quad is about 14 pixels wide, small enough to leave the
        // window's centre black when each eye draws it in the middle of its own half, at x = 40
        // and x = 120.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v * 0.1f)];
        var seen = new List<(Color32 Centre, Color32 LeftEye, Color32 RightEye)>();
        RunFrames(4, (frame, r) =>
        {
            if (frame >= 2)
                seen.Add((r.PixelAt(80, 60), r.PixelAt(40, 60), r.PixelAt(120, 60)));
            // Frames 0 and 1 are drawn in stereo, the rest as one view, so the readings at frames
            // 2 and 3 catch one of each.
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
    /// <summary>
    /// A bar 0.4 wide and 2 high from y = −1 facing the camera at −z, the upper half on a second bone at y = 0, drawn
    /// by a skinned renderer and (switched off) by a plain one from the same mesh.
    /// </summary>
    private static (Transform Upper, Mesh Mesh, SkinnedMeshRenderer Skinned, MeshRenderer Plain) Scene()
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
        // Without keeping the world position, the local offset set next is what counts: 1 above
        // the lower bone at y = -1 puts this one at y = 0.
        upper.SetParent(lower, worldPositionStays: false);
        upper.LocalPosition = new Vector3(0f, 1f, 0f);
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(-0.2f, -1f, 0f), new(0.2f, -1f, 0f), new(-0.2f, 0f, 0f), new(0.2f, 0f, 0f), new(-0.2f, 1f, 0f), new(0.2f, 1f, 0f) });
        // Clockwise seen from the camera at −z: the front faces it.
        mesh.SetTriangles(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 });
        // The vertices at y = 0 sit on the upper bone's pivot, so they may belong to the lower
        // bone: turning the upper bone about x would not move them anyway.
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1)];
        // Each bind pose undoes its bone's rest position: +1 in y for the lower bone at -1, and
        // nothing for the upper bone at the origin. At rest the bar is therefore drawn exactly
        // where its vertices are.
        mesh.Bindposes = [System.Numerics.Matrix4x4.CreateTranslation(0f, 1f, 0f), System.Numerics.Matrix4x4.Identity];
        var material = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        var skinned = new GameObject("Skinned").AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = [lower, upper];
        skinned.SharedMaterial = material;
        var plainObject = new GameObject("Plain");
        plainObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var plain = plainObject.AddComponent<MeshRenderer>();
        plain.SharedMaterial = material;
        plain.Enabled = false;
        return (upper, mesh, skinned, plain);
    }

    /// <summary>Makes the bar a character's size: 5,000 vertices on the same two bones (the lower half on the first).</summary>
    private static void Thicken(Mesh mesh)
    {
        const int rings = 40, sides = 125;
        var vertices = new Vector3[rings * sides];
        var weights = new BoneWeight[vertices.Length];
        for (int r = 0; r < rings; r++)
        {
            // Dividing by rings - 1 makes the last ring land on y = 1. Rings 0 to 19 lie below
            // zero (ring 19 at about -0.026) and go to the first bone, rings 20 to 39 to the
            // second.
            float y = -1f + 2f * r / (rings - 1);
            for (int s = 0; s < sides; s++)
            {
                float t = MathF.Tau * s / sides;
                vertices[r * sides + s] = new Vector3(MathF.Cos(t) * 0.2f, y, MathF.Sin(t) * 0.2f);
                weights[r * sides + s] = BoneWeight.Single(y < 0f ? 0 : 1);
            }
        }
        var triangles = new List<int>();
        // Forty rings enclose 39 bands, so the loop stops one ring early; a + sides would
        // otherwise run past the vertices.
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                // The remainder closes the tube: side 124 joins up with side 0 of the same ring.
                int a = r * sides + s, b = r * sides + (s + 1) % sides;
                triangles.AddRange([a, a + sides, b, b, a + sides, b + sides]);
            }
        }
        // Emptied first, so that the old triangles and weights of the six-vertex bar never meet
        // the new vertex count. Weights come last because they must match the new vertices.
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.BoneWeights = weights;
    }

    /// <summary>
    /// One window for both checks (fewer windows opened on a busy machine): first the bar where its bones put it,
    /// then, on a character-sized mesh, the bytes a frame allocates drawing it unskinned and then skinned.
    /// </summary>
    [DisplayFact]
    public void The_bar_is_drawn_where_its_bones_put_it_and_skinning_allocates_nothing_a_frame()
    {
        var (upper, mesh, skinned, plain) = Scene();
        var above = new List<Color32>();
        long plainStart = 0, plainEnd = 0, skinnedStart = 0, skinnedEnd = 0;
        int frame = 0;
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = 160, Height = 120, Frames = 110, Resizable = false });
        Assert.Equal(0, host.Run(() =>
        {
            var r = (RaylibRenderer)EngineRuntime.RenderBackend!;
            // A point in the upper half, seen before and after the upper bone folds down behind the lower one.
            if (frame is 2 or 4)
                above.Add(r.PixelAt(80, 60 + 25));
            if (frame == 2)
                upper.LocalRotation = Quaternion.Euler(180f, 0f, 0f);
            if (frame == 5)
            {
                // The pixel checks are over by now. The plain renderer goes first and alone, so
                // its figure holds no skinning work.
                Thicken(mesh);
                skinned.Enabled = false;
                plain.Enabled = true;
            }
            if (frame >= 5)
                upper.LocalRotation = Quaternion.Euler(frame, 0f, 0f);
            if (frame == 20)
                plainStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 50)
            {
                // Read before the renderers are swapped, so the cost of the swap stays out; the
                // skinned phase then gets twenty frames to warm up before its own start.
                plainEnd = GC.GetAllocatedBytesForCurrentThread();
                plain.Enabled = false;
                skinned.Enabled = true;
            }
            if (frame == 70)
                skinnedStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 100)
                skinnedEnd = GC.GetAllocatedBytesForCurrentThread();
            frame++;
            return false;
        }));
        Assert.Equal(new Color32(255, 0, 0, 255), above[0]);
        Assert.Equal(new Color32(0, 0, 0, 255), above[1]);
        // These are totals over thirty drawn frames, 20 to 49 and 70 to 99; a single allocation in
        // any of them breaks the check for zero.
        long perPlain = plainEnd - plainStart, perSkinned = skinnedEnd - skinnedStart;
        // A drawn frame allocates nothing once warmed up, with the mesh skinned or not.
        Assert.True(perPlain == 0 && perSkinned == 0, $"skinned {perSkinned} B and unskinned {perPlain} B over 30 frames");
    }
}
