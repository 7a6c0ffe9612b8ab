/*
 * Builds a bending tube character in a hidden window and times its frames drawn with and without
 * skinning. The setup for the chosen benchmark calls Open, which resets the engine, builds the
 * camera, light, bone chain and mesh from Character, opens the window session and runs warm-up
 * frames. Both benchmarks then go through the same Frame method, so the renderer attached in Open
 * is what separates them. The bone array and session are shared state that setup must fill before
 * a frame runs and cleanup releases.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Num = System.Numerics;

namespace Bench;

/// <summary>
/// One whole frame (tick, draw, present) of a skinned character of 5,000 vertices whose twelve bones bend every
/// frame, against a frame of the same mesh drawn unskinned, in the same hidden window and process. Needs a display
/// (run under xvfb-run). The allocation column is per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class SkinningBenchmarks
{
    private const int Bones = 12;
    /// <summary>
    /// 40 rings of 125 vertices give the 5,000; they enclose 39 bands, so 39 × 125 × 2 = 9,750
    /// triangles.
    /// </summary>
    private const int Rings = 40;
    private const int Sides = 125;
    private const float Height = 1.8f;

    private WindowSession? _session;
    private Transform[] _bones = [];
    private int _frame;

    [GlobalSetup(Target = nameof(UnskinnedFrame))]
    public void SetupUnskinned() => Open(skinned: false);

    [GlobalSetup(Target = nameof(SkinnedFrame))]
    public void SetupSkinned() => Open(skinned: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The session is null when Open threw before creating it, for example without a display;
        // it is released before the engine state is reset.
        _session?.Dispose();
        _session = null;
        EngineRuntime.Reset();
    }

    [Benchmark(Baseline = true)]
    public void UnskinnedFrame() => Frame();

    [Benchmark]
    public void SkinnedFrame() => Frame();

    private void Frame()
    {
        // The same bone motion in both: only the skinned frame draws it.
        float a = MathF.Sin(++_frame * 0.05f) * 8f;
        // Starts at 1, so the lowest bone keeps its pose. The rotations are local, so each bend
        // carries into the bones above it and the tip turns furthest.
        for (int i = 1; i < _bones.Length; i++)
            _bones[i].LocalRotation = Quaternion.Euler(a, 0f, a * 0.5f);
        _session!.Frame(WindowHost.FixedFrameDelta);
    }

    private void Open(bool skinned)
    {
        if (!WindowHost.DisplayAvailable)
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        EngineRuntime.Reset();
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0.9f, -3f);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        new GameObject("Sun").AddComponent<Light>();
        var material = new Material(Shader.Find("Standard")!) { Color = new Color(0.8f, 0.3f, 0.2f, 1f) };
        var mesh = Character(out var bindposes);
        var root = new GameObject("Character").Transform;
        _bones = new Transform[Bones];
        for (int i = 0; i < Bones; i++)
        {
            _bones[i] = new GameObject("Bone" + i).Transform;
            // Each bone hangs from the one before, 1.8 / 12 = 0.15 above it, so bone 3 rests at
            // 0.45. Character's bind poses and weights assume this spacing and order.
            _bones[i].SetParent(i == 0 ? root : _bones[i - 1], worldPositionStays: false);
            _bones[i].LocalPosition = new Vector3(0f, i == 0 ? 0f : Height / Bones, 0f);
        }
        var holder = new GameObject("Body");
        holder.Transform.SetParent(root, worldPositionStays: false);
        if (skinned)
        {
            mesh.Bindposes = bindposes;
            var renderer = holder.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.Bones = _bones;
            renderer.SharedMaterial = material;
        }
        else
        {
            holder.AddComponent<MeshFilter>().SharedMesh = mesh;
            holder.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        _session = BenchWindow.Open();
        // Goes through Frame, which needs both _bones and _session, so this comes last.
        for (int i = 0; i < 30; i++)
            Frame();
    }

    /// <summary>A closed-sided tube 1.8 m high of 5,000 vertices, each weighted between the two nearest of twelve bones.</summary>
    private static Mesh Character(out Num.Matrix4x4[] bindposes)
    {
        var vertices = new Vector3[Rings * Sides];
        var weights = new BoneWeight[vertices.Length];
        for (int r = 0; r < Rings; r++)
        {
            float y = Height * r / (Rings - 1);
            float radius = 0.12f + 0.06f * MathF.Sin(MathF.PI * r / (Rings - 1));
            float along = y / (Height / Bones);
            // At the top ring y is 1.8 and along is about 12, past the last bone, hence the clamp
            // to 11. There b1 equals b0 and w1 becomes 0, leaving full weight on bone 11. Ring 20
            // has y ≈ 0.923 and along ≈ 6.15: bone 6 gets about 0.85 and bone 7 about 0.15.
            int b0 = Math.Min((int)along, Bones - 1);
            int b1 = Math.Min(b0 + 1, Bones - 1);
            float w1 = Math.Clamp(along - b0, 0f, 1f) * (b1 == b0 ? 0f : 1f);
            for (int s = 0; s < Sides; s++)
            {
                float t = MathF.Tau * s / Sides;
                vertices[r * Sides + s] = new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius);
                weights[r * Sides + s] = new BoneWeight { BoneIndex0 = b0, Weight0 = 1f - w1, BoneIndex1 = b1, Weight1 = w1 };
            }
        }
        var triangles = new int[(Rings - 1) * Sides * 6];
        int k = 0;
        for (int r = 0; r + 1 < Rings; r++)
        {
            for (int s = 0; s < Sides; s++)
            {
                // The modulo joins the last side to the first: for s = 124, b is the ring's vertex
                // 0. No seam vertices are duplicated, and the ends stay uncapped.
                int a = r * Sides + s, b = r * Sides + (s + 1) % Sides, c = a + Sides, d = b + Sides;
                triangles[k++] = a; triangles[k++] = c; triangles[k++] = b;
                triangles[k++] = b; triangles[k++] = c; triangles[k++] = d;
            }
        }
        var mesh = new Mesh { Name = "Character" };
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        mesh.BoneWeights = weights;
        bindposes = new Num.Matrix4x4[Bones];
        // Undoes each bone's rest height (bone 3: −0.45), taking mesh space to bone space. A
        // translation is enough because the bones rest unrotated; change it together with the
        // chain in Open.
        for (int i = 0; i < Bones; i++)
            bindposes[i] = Num.Matrix4x4.CreateTranslation(0f, -Height / Bones * i, 0f);
        return mesh;
    }

    private sealed class InProcessConfig : ManualConfig
    {
        /// <summary>
        /// Benchmarks run inside the host process, so static engine state outlives each one; Open
        /// and Cleanup therefore both reset it.
        /// </summary>
        public InProcessConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
