using System.Numerics;
using corvix;
using corvix.camera;
using Vector3 = System.Numerics.Vector3;

namespace Corvix.Camera.Tests;

/// <summary>The joint table, the binding's axes and the confidences, on the recorded outputs of the shipped photos.</summary>
public sealed class LandmarkJointsTests
{
    private static TrackedBody Place(string fixture, bool smoothing = false)
    {
        var f = LandmarkFixture.Load(fixture);
        var body = new TrackedBody();
        new BodyPlacer(new TrackerSettings { Smoothing = smoothing }).Place(f.ToLandmarks(), f.Optics, 0, body);
        return body;
    }

    [Fact]
    public void Every_joint_is_a_weighted_sum_of_body_landmarks_whose_weights_add_up_to_one()
    {
        var joints = LandmarkJoints.Table.Select(e => e.Joint).ToArray();
        Assert.Equal(Enumerable.Range(1, Skeleton.JointCount - 1).Select(j => (JointType)j).Order(), joints.Order());
        foreach (var e in LandmarkJoints.Table)
        {
            Assert.InRange(e.Sum.Sum(s => s.Weight), 0.999f, 1.001f);
            Assert.All(e.Sum, s => Assert.InRange(s.Landmark, 0, PoseLandmarks.BodyCount - 1));
            Assert.NotEmpty(e.ConfidenceFrom);
        }
    }

    [Fact]
    public void The_arms_out_photo_gives_an_upright_body_facing_the_camera_with_its_left_on_the_cameras_right()
    {
        var b = Place("arms-out");
        Vector3 J(JointType t) => b.Real[(int)t];
        // y up: head above neck above waist above the knees above the ankles.
        Assert.True(J(JointType.Head).Y > J(JointType.Neck).Y);
        Assert.True(J(JointType.Neck).Y > J(JointType.Torso).Y);
        Assert.True(J(JointType.Torso).Y > J(JointType.Waist).Y);
        Assert.True(J(JointType.Waist).Y > J(JointType.LeftKnee).Y && J(JointType.LeftKnee).Y > J(JointType.LeftAnkle).Y);
        // The person faces the camera: his own left is on the camera's right (+x) before any mirroring.
        Assert.True(J(JointType.LeftWrist).X > 400f && J(JointType.RightWrist).X < -400f);
        Assert.True(J(JointType.LeftHand).X > J(JointType.LeftWrist).X && J(JointType.LeftFingertip).X > J(JointType.LeftHand).X);
        // Arms out at shoulder height: wrists within 15 cm of the shoulders' height, about 1.3 m apart.
        Assert.InRange(J(JointType.LeftWrist).Y - J(JointType.LeftShoulder).Y, -150f, 150f);
        Assert.InRange(J(JointType.LeftWrist).X - J(JointType.RightWrist).X, 1100f, 1500f);
        // z away from the camera: the body stands a few metres out, the collars on the shoulders' midpoint.
        Assert.InRange(J(JointType.Waist).Z, 1500f, 5000f);
        Assert.Equal(J(JointType.LeftCollar), J(JointType.RightCollar));
        Assert.InRange(Vector3.Distance(J(JointType.LeftCollar), (J(JointType.LeftShoulder) + J(JointType.RightShoulder)) / 2), 0f, 1f);
    }

    private static readonly JointType[] All = [.. Enumerable.Range(1, 24).Select(j => (JointType)j)];
    private static readonly JointType[] UpperBody =
        [JointType.Head, JointType.Neck, JointType.LeftShoulder, JointType.RightShoulder, JointType.LeftHip, JointType.RightHip, JointType.Waist];
    private static readonly JointType[] Legs =
        [JointType.LeftKnee, JointType.RightKnee, JointType.LeftAnkle, JointType.RightAnkle, JointType.LeftFoot, JointType.RightFoot];

    public static TheoryData<string, JointType[], JointType[]> Seen => new()
    {
        // The man on the beach: every joint is in the picture and seen.
        { "arms-out", All, [] },
        { "arms-out-lite", All, [] },
        // Three men from the waist up: heads, shoulders and hips seen; knees, ankles and feet out of the picture or
        // behind the desk (the lite model places them on the desk, unsure of them).
        { "three-people", UpperBody, Legs },
        { "three-people-lite", UpperBody, Legs },
    };

    [Theory]
    [MemberData(nameof(Seen))]
    public void A_clearly_seen_joint_is_trusted_and_a_hidden_or_outside_one_is_not(string fixture, JointType[] seen, JointType[] hidden)
    {
        var b = Place(fixture);
        Assert.All(seen, j => Assert.True(b.Confidence[(int)j] >= 0.5f, $"{j}: {b.Confidence[(int)j]}"));
        Assert.All(hidden, j => Assert.True(b.Confidence[(int)j] < 0.5f, $"{j}: {b.Confidence[(int)j]}"));
        Assert.All(b.Confidence, c => Assert.InRange(c, 0f, 1f));
    }

    [Fact]
    public void A_landmark_outside_the_frame_is_not_trusted_even_when_the_model_is_sure_of_it()
    {
        var lm = LandmarkFixture.Load("arms-out").ToLandmarks();
        lm.Visibility[27] = lm.Presence[27] = 1f;
        lm.Image[27] = new Vector3(-5f, 300f, 0f);
        Assert.True(LandmarkJoints.LandmarkConfidence(lm, 27, 1000, 667) < 0.5f);
        lm.Image[27] = new Vector3(500f, 667f, 0f);
        Assert.True(LandmarkJoints.LandmarkConfidence(lm, 27, 1000, 667) < 0.5f);
        lm.Image[27] = new Vector3(500f, 666f, 0f);
        Assert.Equal(1f, LandmarkJoints.LandmarkConfidence(lm, 27, 1000, 667));
    }

    [Fact]
    public void The_mirrored_photo_gives_the_mirrored_skeleton_and_the_sensors_mirror_setting_gives_it_back()
    {
        var plain = Place("arms-out");
        var flipped = Place("arms-out-mirrored");
        // The photo's mirror image shows a person facing the camera whose left is still on the camera's right:
        // the model names the limbs as it sees them, so each joint is the mirror of its counterpart on the other
        // side (the lunge's far ankle, the turned head) and the middle joints mirror themselves.
        foreach (var (l, r) in new[] { (JointType.LeftWrist, JointType.RightWrist), (JointType.LeftAnkle, JointType.RightAnkle),
            (JointType.LeftKnee, JointType.RightKnee), (JointType.LeftElbow, JointType.RightElbow), (JointType.Head, JointType.Head), (JointType.Waist, JointType.Waist) })
        {
            Assert.InRange(flipped.Real[(int)l].X + plain.Real[(int)r].X, -120f, 120f);
            Assert.InRange(flipped.Real[(int)l].Y - plain.Real[(int)r].Y, -120f, 120f);
        }
        Assert.True(plain.Real[(int)JointType.LeftAnkle].X - flipped.Real[(int)JointType.LeftAnkle].X > 150f, "the lunge is mirrored");
        // The mirror setting flips x and the projective column, keeping left as left.
        var s = CameraFeed.BuildSkeleton(plain, mirror: true);
        var w = s.Joints[(int)JointType.LeftWrist];
        Assert.Equal(-plain.Real[(int)JointType.LeftWrist].X, w.Real.X);
        Assert.Equal(1f - plain.Proj[(int)JointType.LeftWrist].X, w.Proj.X, 5);
        Assert.Equal(JointType.LeftWrist, w.Type);
    }

    [Fact]
    public void Projective_coordinates_are_fractions_of_the_picture_that_land_on_the_image_landmarks()
    {
        var f = LandmarkFixture.Load("arms-out");
        var b = Place("arms-out");
        // The wrists' projections against the model's own image points: within 3 % of the picture.
        foreach (var (joint, landmark) in new[] { (JointType.LeftWrist, 15), (JointType.RightWrist, 16), (JointType.LeftAnkle, 27) })
        {
            var p = b.Proj[(int)joint];
            Assert.InRange(p.X - f.Image[landmark][0] / f.Width, -0.03f, 0.03f);
            Assert.InRange(p.Y - f.Image[landmark][1] / f.Height, -0.03f, 0.03f);
            Assert.Equal(b.Real[(int)joint].Z, p.Z);
        }
    }
}
