/*
 * Loads the shipped characters, builds them on a headless host and measures their bones and
 * skinned vertices in world space, then gives the loader files it must refuse. Make puts a
 * character at the origin and Drawn reads its vertices as posed; after a bone is changed, the host
 * is stepped before Drawn is read again. The shipped files are also compared with fresh output of
 * the generator. Files the tests write go to a temporary folder, which Dispose deletes.
 */
using CharacterGenerator;
using Engine;
using SharpGLTF.Schema2;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Tests;

/// <summary>The shipped characters through the glTF loader, and the loader's errors on files it cannot use.</summary>
public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// Bones are looked up by these strings, as with wristLeft and elbowLeft below, so renaming one
    /// in a model breaks the code that asks for it.
    /// </summary>
    private static readonly string[] NamedBones =
    [
        "basePivot", "waist", "torso", "neck", "neckTr", "head", "headPivot", "headPoint", "headDirection",
        "collarLeft", "collarRight", "shoulderLeft", "shoulderRight", "elbowLeft", "elbowRight", "wristLeft", "wristRight",
        "fingerLeft1", "fingerLeft2", "fingerRight1", "fingerRight2", "thumbLeft1", "thumbRight1",
        "hipLeft", "hipRight", "kneeLeft", "kneeRight", "ankleLeft", "ankleRight",
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own host and
    /// folder.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-characters").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// No offset and no turn, so world positions can be read as the character's own: floor at Y 0,
    /// front towards +z.
    /// </summary>
    private static GameObject Make(ObjectTemplate template) => EngineObject.Instantiate(template, Vector3.Zero, Engine.Maths.Quaternion.Identity);

    /// <summary>Every skinned vertex of the character, in world space, as drawn now.</summary>
    private static List<Vector3> Drawn(GameObject character) =>
        character.GetComponentsInChildren<SkinnedMeshRenderer>()
            .SelectMany(r => r.CurrentMesh()!.Vertices.Select(v => r.Transform.TransformPoint(v))).ToList();

    [Theory]
    [InlineData(Characters.FarmerFile)]
    [InlineData(Characters.FarmhandFile)]
    public void A_shipped_character_loads_with_the_named_bones_stands_on_the_floor_and_bends(string file)
    {
        var character = Make(Characters.Load(Path.Combine(Characters.Folder, file)));
        var rig = character.GetComponent<BoneRig>()!;
        Assert.All(NamedBones, name => Assert.NotNull(rig.Find(name)));
        var renderers = character.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.True(renderers.Length >= 5, $"{renderers.Length} parts");
        Assert.All(renderers, r => Assert.All(r.Bones, b => Assert.NotNull(b)));

        // The reference for both later comparisons. They rely on Drawn giving the vertices in the
        // same order each time, so that Zip pairs each vertex with itself.
        var rest = Drawn(character);
        Assert.InRange(rest.Min(v => v.Y), -0.01f, 0.01f);
        // Faces +z with the left side at −x: the left wrist is on the −x side, the nose in front.
        Assert.True(rig.Get("wristLeft").Position.X < -0.5f);
        Assert.True(rest.Max(v => v.Z) > 0.1f);

        // Turn the left forearm up: the hand goes up and nothing else of the body moves.
        rig.Get("elbowLeft").LocalRotation = Engine.Maths.Quaternion.Euler(0f, 0f, -90f);
        // The forearm points along −x, and −90° about z carries −x to +y, which is up. The step
        // runs a frame with the new pose before the vertices are read.
        _host.Step();
        var bent = Drawn(character);
        var wrist = rig.Get("wristLeft").Position;
        Assert.True(wrist.Y > rig.Get("elbowLeft").Position.Y + 0.2f, $"wrist at {wrist}");
        int moved = rest.Zip(bent).Count(p => Vector3.Distance(p.First, p.Second) > 0.05f);
        // At least 20 vertices must move more than 5 cm, which shows that the mesh follows the
        // bone, and at most a quarter may, which keeps the bend local: of 4000 vertices, no more
        // than 1000.
        Assert.InRange(moved, 20, rest.Count / 4);
        Assert.Contains(bent, v => Vector3.Distance(v, wrist) < 0.06f);
        rig.ResetToRestPose();
        _host.Step();
        Assert.All(Drawn(character).Zip(rest), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f));
    }

    [Fact]
    public void The_two_characters_are_proportioned_differently()
    {
        var farmer = Make(Characters.Farmer).GetComponent<BoneRig>()!;
        var farmhand = Make(Characters.Farmhand).GetComponent<BoneRig>()!;
        // Straight-line distance between the two joints in the pose as loaded, since this test
        // turns no bone.
        float Arm(BoneRig r) => Vector3.Distance(r.Get("shoulderLeft").Position, r.Get("wristLeft").Position);
        Assert.True(farmhand.Get("head").Position.Y > farmer.Get("head").Position.Y + 0.1f);
        Assert.True(Arm(farmhand) > Arm(farmer) + 0.05f);
    }

    [Fact]
    public void The_shipped_files_are_what_the_generator_writes()
    {
        foreach (var figure in new[] { Figure.Farmer(), Figure.Farmhand() })
        {
            var path = Path.Combine(_dir, figure.FileName);
            GlbWriter.Write(figure, path);
            // Compared byte for byte, so a change to a figure or to the writer that alters the
            // output needs the shipped files written again, and the writer must give the same
            // bytes on every run.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Characters.Folder, figure.FileName)), File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void A_file_without_a_skin_gives_an_error_naming_the_file()
    {
        // Starts from a file that loads and takes away only the skins, so the missing skin is what
        // the loader has to name.
        var model = ModelRoot.Load(Path.Combine(Characters.Folder, Characters.FarmerFile));
        foreach (var node in model.LogicalNodes)
            node.Skin = null;
        var path = Path.Combine(_dir, "statue.glb");
        model.SaveGLB(path);
        var error = Assert.Throws<ModelLoadException>(() => GltfLoader.LoadCharacter(path));
        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains("skin", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("truncated.glb")]
    [InlineData("text.gltf")]
    [InlineData("missing.glb")]
    public void A_broken_or_missing_file_gives_an_error_naming_the_file(string name)
    {
        var path = Path.Combine(_dir, name);
        // The name missing.glb matches neither branch, so no file is written for it. The truncated
        // file keeps 600 bytes under a header that states the full length; the text file is valid
        // JSON whose node points at mesh 7 where no meshes are listed.
        if (name == "truncated.glb")
            File.WriteAllBytes(path, File.ReadAllBytes(Path.Combine(Characters.Folder, Characters.FarmerFile))[..600]);
        else if (name == "text.gltf")
            File.WriteAllText(path, "{ \"asset\": { \"version\": \"2.0\" }, \"nodes\": [ { \"mesh\": 7 } ] }");
        var error = Assert.Throws<ModelLoadException>(() => GltfLoader.LoadCharacter(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }
}
