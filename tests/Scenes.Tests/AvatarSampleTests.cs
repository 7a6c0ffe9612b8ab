/*
 * Boots the avatar sample scene in a SceneWorld, steps it through simulated time and checks the
 * bones of the character on show against the pose the body source gives. The body is the
 * interactive one driven by keys, a scripted user, or a clip imported from a recording. Sample and
 * FarmerRig search the running scene at each read, so a test boots first, then steps, then reads.
 * Tab swaps the character, so a rig kept from before it no longer belongs to the avatar under
 * test. The cases on recordings are skipped where their folder is not found.
 */
using corvix;
using corvix.sim;
using EggCatch;
using Engine;
using Scenes.Samples;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Tests;

/// <summary>The avatar sample on the interactive body, a scripted body and the recordings of real people.</summary>
public sealed class AvatarSampleTests
{
    private static AvatarSampleScene.AvatarSample Sample => EngineObject.FindFirstObjectByType<AvatarSampleScene.AvatarSample>()!;

    private static BoneRig FarmerRig => Sample.Character!.GetComponent<BoneRig>()!;

    /// <summary>
    /// The "or" belongs to the pattern, so this reads as (Error or Warning) and not Audio: a line
    /// starting with "Audio" is let through at either level, and any other warning or error fails.
    /// </summary>
    private static void AssertNoWarningsOrErrors() =>
        Assert.DoesNotContain(Debug.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning && !l.Text.StartsWith("Audio", StringComparison.Ordinal));

    [Fact]
    public void Tab_puts_each_avatar_on_a_fresh_farmer_in_turn_and_every_one_follows_the_body()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.AvatarSample);
        w.StepSeconds(1f);
        Assert.Equal(1, CurrentUserTracker.CurrentUser);
        // The order matters: indexes 0 to 3 must match Sample.Mode, which each round checks first.
        Type[] components = [typeof(RiggedAvatar), typeof(CorvixAvatar), typeof(CorvixAvatarAdvanced), typeof(RiggedAvatarAdvanced)];
        for (int mode = 0; mode < components.Length; mode++)
        {
            Assert.Equal(mode, Sample.Mode);
            // Compares exact types, so an avatar that merely derives from the expected one would
            // not pass for it.
            Assert.Contains(Sample.Character!.GetComponents<Behaviour>(), c => c.GetType() == components[mode]);
            // Each stands on its own floor tile, where the farmer stands: neither sunk nor stepped towards the view.
            var waist = FarmerRig.Get("waist").Position;
            Assert.InRange(waist.Z, Samples.AvatarSampleScene.StandDepth - 0.35f, Samples.AvatarSampleScene.StandDepth + 0.35f);
            // The lower of the two ankles stands for the feet, so one raised foot does not fail
            // the check; being 0.35 or more off the floor, up or down, does.
            float feet = Math.Min(FarmerRig.Get("ankleLeft").Position.Y, FarmerRig.Get("ankleRight").Position.Y);
            Assert.True(Math.Abs(feet) < 0.35f, $"{components[mode].Name}: feet at {feet}, waist at {waist}");
            Assert.Equal(0f, SceneWorld.Object("AvatarFloor").Transform.Position.Y);
            // Exactly one farmer may be there: one from the round before that outlived the Tab
            // would make two.
            Assert.Single(EngineObject.FindObjectsByType<BoneRig>(), r => r.GameObject.Name.StartsWith("Farmer", StringComparison.Ordinal));
            var elbow = FarmerRig.Get("elbowLeft").Rotation;
            // A T-pose turns the arms out: every avatar turns the elbow (the hands pointed at the mouse before).
            SceneWorld.Interactive.TPose = true;
            w.Input.SetKey(Key.T, true);
            w.StepSeconds(0.5f);
            Assert.True(Engine.Maths.Quaternion.Angle(elbow, FarmerRig.Get("elbowLeft").Rotation) > 5f, components[mode].Name);
            w.Input.SetKey(Key.T, false);
            // Tab comes after T is let go, so the next round starts with the key up. The two steps
            // give the swap time to happen before the new farmer is read.
            w.Input.TapKey(Key.Tab);
            w.Step(2);
        }
        // Four Tabs from mode 0 go to 1, 2, 3 and back to 0.
        Assert.Equal(0, Sample.Mode);
        AssertNoWarningsOrErrors();
    }

    [Fact]
    public void Holding_G_squeezes_the_right_hand_and_bends_its_fingers_and_I_switches_the_inverse_kinematics()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.AvatarSample);
        w.StepSeconds(1f);
        // Holds the bone itself, whose rotation is read again after each wait, while open keeps
        // the rotation from before the squeeze. No Tab comes between, so the bone stays the
        // current character's.
        var finger = FarmerRig.Get("fingerRight2");
        var open = finger.LocalRotation;
        w.Input.SetKey(Key.G, true);
        w.StepSeconds(1.5f);
        Assert.True(Sample.Grip!.pressure > 0.9f, Sample.Grip.pressure.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Engine.Maths.Quaternion.Angle(open, finger.LocalRotation) > 80f);
        w.Input.SetKey(Key.G, false);
        w.StepSeconds(1.5f);
        // Letting go has to open the hand again: within 10° of where it began, after more than 80°
        // when squeezed.
        Assert.True(Engine.Maths.Quaternion.Angle(open, finger.LocalRotation) < 10f);

        Assert.True(Sample.Ik!.ikActive);
        w.Input.TapKey(Key.I);
        w.Step(2);
        Assert.False(Sample.Ik.ikActive);
        AssertNoWarningsOrErrors();
    }

    [Fact]
    public void The_farmhands_hands_follow_the_stick_figures_wrists()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse("user 1 enter 0 at 0.2 2.2\nuser 1 hold 600", "standing"));
        w.Boot(SceneList.AvatarSample);
        w.StepSeconds(1.5f);
        // Single throws unless exactly one rig has such a name, so a missing or doubled farmhand
        // fails here and not in the distances below.
        var farmhand = EngineObject.FindObjectsByType<BoneRig>().Single(r => r.GameObject.Name.StartsWith("Farmhand", StringComparison.Ordinal));
        var stick = EngineObject.FindFirstObjectByType<SkeletonAvatar>()!;
        // Left goes with left and right with right, so a farmhand with its sides swapped would be
        // measured against the wrong wrist.
        foreach (var (joint, bone) in new[] { (JointType.LeftWrist, "wristLeft"), (JointType.RightWrist, "wristRight") })
        {
            float d = Vector3.Distance(stick.joints[joint].Transform.Position, farmhand.Get(bone).Position);
            Assert.True(d < 0.12f, $"{bone} is {d} m from the stick figure's wrist");
        }
        AssertNoWarningsOrErrors();
    }

    [Fact]
    public void A_character_of_the_users_own_takes_the_farmers_place_and_a_broken_one_leaves_him_with_one_error()
    {
        using (var w = new SceneWorld())
        {
            // Boots through SceneList because the settings differ from the world's own; "with"
            // makes a changed copy of them. StartAvatar 2 opens on the third avatar,
            // CorvixAvatarAdvanced, with no Tab pressed.
            SceneList.Boot(w.Settings with { AvatarCharacter = Path.Combine(Characters.Folder, Characters.FarmhandFile), StartAvatar = 2 }, SceneList.AvatarSample);
            w.StepSeconds(1f);
            Assert.Equal(2, Sample.Mode);
            // The driven character is drawn from the farmhand's file.
            Assert.All(Sample.Character!.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.StartsWith("FarmhandBody", r.SharedMesh!.Name, StringComparison.Ordinal));
            Assert.Contains(Sample.Character.GetComponents<Behaviour>(), c => c is CorvixAvatarAdvanced);
            AssertNoWarningsOrErrors();
        }
        // The GUID gives each run its own file name. The file does exist, so what fails is reading
        // its content, not finding it.
        var broken = Path.Combine(Path.GetTempPath(), "eggcatch-broken-" + Guid.NewGuid().ToString("N") + ".glb");
        File.WriteAllText(broken, "not a model");
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the file.
            using var w = new SceneWorld();
            SceneList.Boot(w.Settings with { AvatarCharacter = broken }, SceneList.AvatarSample);
            w.StepSeconds(0.5f);
            var error = Assert.Single(Debug.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(broken, StringComparison.Ordinal));
            Assert.NotNull(Sample.Character);
            // Said on screen too, with what to do about it.
            var notice = Assert.Single(ScreenNotice.Shown);
            // The notice leaves out the log's clause on the farmer standing in, so that is cut
            // before comparing: a log line "X; the farmer stands in" needs a notice that begins
            // with "X".
            Assert.StartsWith(error.Text.Replace("; the farmer stands in", "", StringComparison.Ordinal), notice, StringComparison.Ordinal);
            Assert.Contains("--character", notice, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(broken);
        }
    }

    public static TheoryData<string> Recordings() =>
        new() { "kinect-msrc12/P3_2_1_p11.csv", "kinect-msrc12/P1_1_1_p06.csv", "bvh-bandai/dataset-2_wave-right-hand_normal_001.bvh" };

    /// <summary>
    /// The attribute skips these cases when RecordingsFolder is null, which is why the body can use
    /// the folder without checking it.
    /// </summary>
    [RecordingsTheory]
    [MemberData(nameof(Recordings))]
    public void On_real_motion_every_avatar_keeps_its_feet_near_its_floor_and_its_numbers_finite(string file)
    {
        var path = Path.Combine(RecordingsFolder!, file);
        var clip = file.EndsWith(".bvh", StringComparison.Ordinal) ? BvhImporter.Load(path) : KinectSkeletonImporter.Load(path);
        using var w = new SceneWorld(source: new MotionClipSource(clip));
        w.Boot(SceneList.AvatarSample);
        for (int mode = 0; mode < AvatarSampleScene.AvatarNames.Length; mode++)
        {
            w.StepSeconds(2.5f);
            var rig = FarmerRig;
            // Every one on the scene's floor (the plain avatar is moved there from the sensor's heights).
            const float floor = 0f;
            foreach (var ankle in new[] { "ankleLeft", "ankleRight" })
            {
                var p = rig.Get(ankle).Position;
                // X and Z are checked for NaN and infinity only here; a NaN in Y would also fail
                // the distance check below, since NaN is never less than a number.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{AvatarSampleScene.AvatarNames[mode]} {ankle}");
                Assert.True(Math.Abs(p.Y - floor) < 0.35f, $"{AvatarSampleScene.AvatarNames[mode]}: {ankle} at {p}, floor {floor}");
            }
            w.Input.TapKey(Key.Tab);
            w.Step(2);
        }
        AssertNoWarningsOrErrors();
    }

    private static readonly string? RecordingsFolder = FindRecordings();

    private static string? FindRecordings()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // From /a/repo/bin this tries /a/repo/bin/shared/realdata, then
            // /a/repo/shared/realdata; with neither there, the search moves up to /a/repo. It ends
            // with null above the root.
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "shared", "realdata"), Path.Combine(dir.FullName, "..", "shared", "realdata") })
            {
                if (Directory.Exists(candidate))
                    return Path.GetFullPath(candidate);
            }
        }
        return null;
    }

    private sealed class RecordingsTheoryAttribute : TheoryAttribute
    {
        public RecordingsTheoryAttribute()
        {
            if (RecordingsFolder is null)
                Skip = "the recordings of real people (shared/realdata beside the checkout) are not here";
        }
    }
}
