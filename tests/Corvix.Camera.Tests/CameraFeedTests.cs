using corvix;
using corvix.camera;

namespace Corvix.Camera.Tests;

/// <summary>The backend on real video: users, their skeletons, pacing and repeatability.</summary>
public sealed class CameraFeedTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-camera-").FullName;
    private readonly List<string> _log = [];
    private double _seconds;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private CameraBackend Open(string video, bool realTime = false, TrackerSettings? tracker = null) =>
        CameraBackend.Open(() => new VideoFileSource(video), new CameraOptions { RealTime = realTime, Tracker = tracker ?? new() }, () => _seconds, _log.Add);

    /// <summary>Steps the sensor clock by <paramref name="dt"/> until the video is over; every frame produced.</summary>
    private List<TrackingFrame> Run(CameraBackend backend, double dt = 1 / 60.0, bool mirror = false)
    {
        var feed = (CameraFeed)backend.Start(mirror);
        var frames = new List<TrackingFrame>();
        for (var n = 0; n < 100_000 && !(feed.Ended && frames.Count > 0 && frames[^1].Skeletons.Length == 0); n++)
        {
            _seconds += dt;
            if (feed.Advance())
                frames.Add(feed.Expose());
        }
        return frames;
    }

    private static readonly (JointType A, JointType B, float Min, float Max)[] Bones =
    [
        (JointType.LeftShoulder, JointType.LeftElbow, 180f, 450f),
        (JointType.RightShoulder, JointType.RightElbow, 180f, 450f),
        (JointType.LeftElbow, JointType.LeftWrist, 150f, 400f),
        (JointType.RightElbow, JointType.RightWrist, 150f, 400f),
        (JointType.LeftHip, JointType.LeftKnee, 280f, 650f),
        (JointType.RightHip, JointType.RightKnee, 280f, 650f),
        (JointType.LeftKnee, JointType.LeftAnkle, 280f, 650f),
        (JointType.RightKnee, JointType.RightAnkle, 280f, 650f),
        (JointType.Neck, JointType.Waist, 300f, 800f),
    ];

    private static float Distance(Joint a, Joint b)
    {
        var (dx, dy, dz) = (a.Real.X - b.Real.X, a.Real.Y - b.Real.Y, a.Real.Z - b.Real.Z);
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    [RealCameraFact]
    public void The_street_clip_has_an_upright_user_with_human_bones_in_every_frame_in_order()
    {
        using var backend = Open(RealCamera.File("street-5-frames.mp4"));
        var frames = Run(backend);
        var tracked = frames.Where(f => f.Skeletons.Length > 0).ToList();
        Assert.Equal(5, backend.Feed!.Tracked);
        Assert.Equal(0, backend.Feed.Skipped);
        Assert.True(tracked.Count >= 3, $"{tracked.Count} of 5 frames with a user");
        Assert.Equal(frames.Select(f => f.Timestamp).Order(), frames.Select(f => f.Timestamp));
        foreach (var s in tracked.Select(f => f.Skeletons[0]))
        {
            Joint J(JointType t) => s.Joints[(int)t];
            Assert.True(J(JointType.Head).Real.Y > J(JointType.Waist).Real.Y);
            Assert.True(J(JointType.Waist).Real.Y > J(JointType.LeftAnkle).Real.Y && J(JointType.Waist).Real.Y > J(JointType.RightAnkle).Real.Y);
            foreach (var (a, b, min, max) in Bones)
                if (J(a).Confidence >= 0.5f && J(b).Confidence >= 0.5f)
                    Assert.True(Distance(J(a), J(b)) is var d && d >= min && d <= max, $"{a}–{b}: {d:F0} mm");
        }
        // The clip's end: the last frame has nobody, so the users are lost rather than frozen.
        Assert.Empty(frames[^1].Skeletons);
    }

    [RealCameraFact]
    public void A_beach_with_nobody_on_it_gives_no_user_and_no_error()
    {
        using var beach = Clips.Photo("arms-out.jpg", 260, Clips.Beach);
        using var backend = Open(Clips.Write(Path.Combine(_dir, "beach.avi"), (beach, 12)), tracker: new TrackerSettings { DetectorInterval = 1 });
        var frames = Run(backend);
        Assert.Equal(12, backend.Feed!.Tracked);
        Assert.All(frames, f => Assert.Empty(f.Skeletons));
    }

    [RealCameraFact]
    public void A_person_who_leaves_the_picture_is_lost_at_once_and_one_who_comes_back_is_a_new_user()
    {
        using var man = Clips.Photo("arms-out.jpg");
        using var beach = Clips.Photo("arms-out.jpg", 640, Clips.Beach);
        using var backend = Open(Clips.Write(Path.Combine(_dir, "leave.avi"), (man, 6), (beach, 6), (man, 3)));
        var frames = Run(backend);
        var users = frames.Select(f => f.Skeletons.Length == 0 ? 0 : f.Skeletons[0].ID).ToArray();
        Assert.Equal([1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 2, 2, 2, 0], users);
    }

    /// <summary>The arms-out photo 480 wide, pasted into a 960 × 540 picture at each left edge given (his hips 237 pixels right of it).</summary>
    private static OpenCvSharp.Mat People(params int[] lefts)
    {
        using var man = Clips.Photo("arms-out.jpg", 480);
        return Clips.Placed(man, 960, 540, lefts);
    }

    private static float FromCentre(Skeleton s) => MathF.Abs(s.Joints[(int)JointType.Waist].Proj.X - 0.5f);

    [RealCameraTheory]
    [InlineData(new[] { -40, 420 }, 2)] // the right one nearer the centre (by 100 pixels)
    [InlineData(new[] { 100, 500 }, 2)] // the left one nearer (by 120 pixels)
    [InlineData(new[] { -40 }, 1)]
    public void Everyone_in_the_picture_is_a_user_and_the_one_nearest_the_centre_is_followed(int[] lefts, int people)
    {
        using var picture = People(lefts);
        using var backend = Open(Clips.Write(Path.Combine(_dir, "people.avi"), (picture, 45)));
        var frames = Run(backend)[..^1];
        Assert.Equal(45, frames.Count);
        var followed = frames[0].Skeletons[0].ID;
        foreach (var f in frames)
        {
            Assert.Equal(people, f.Skeletons.Length);
            var first = f.Skeletons[0];
            Assert.Equal(followed, first.ID);
            Assert.True(first.Joints[(int)JointType.Waist].Confidence >= 0.5f);
            // The others are users without a skeleton: all their joints at their centre of mass, none trusted.
            foreach (var other in f.Skeletons[1..])
            {
                Assert.NotEqual(followed, other.ID);
                Assert.All(other.Joints[1..], j => Assert.Equal(0f, j.Confidence));
                Assert.True(FromCentre(first) < FromCentre(other), $"followed {FromCentre(first):F2} from the centre, the other {FromCentre(other):F2}");
                // On the same floor as the followed one, at about his distance (the same photo at the same size).
                Assert.InRange(other.Joints[(int)JointType.Waist].Real.Z, first.Joints[(int)JointType.Waist].Real.Z * 0.75f, first.Joints[(int)JointType.Waist].Real.Z * 1.35f);
            }
            Assert.Single(f.Hands);
        }
        // The second search (a second on) found the other again: the same user.
        Assert.Equal(people - 1, frames.SelectMany(f => f.Skeletons.Skip(1)).Select(s => s.ID).Distinct().Count());
    }

    [RealCameraFact]
    public void The_followed_person_stays_followed_when_another_walks_in_nearer_the_centre()
    {
        using var alone = People(-40);
        using var both = People(-40, 420);
        using var backend = Open(Clips.Write(Path.Combine(_dir, "walk-in.avi"), (alone, 20), (both, 45)));
        var frames = Run(backend)[..^1];
        Assert.All(frames, f => Assert.Equal(1, f.Skeletons[0].ID));
        Assert.All(frames, f => Assert.InRange(f.Skeletons[0].Joints[(int)JointType.Waist].Proj.X, 0.1f, 0.35f));
        Assert.All(frames[..20], f => Assert.Single(f.Skeletons));
        // Found by the next search, within a second and its few steps; a user from then on.
        var seen = frames.FindIndex(f => f.Skeletons.Length == 2);
        Assert.InRange(seen, 20, 20 + 30 + PeopleSearch.MaxSteps);
        Assert.All(frames[seen..], f => Assert.Equal(2, f.Skeletons.Length));
        Assert.True(frames[seen].Skeletons[1].Joints[(int)JointType.Waist].Proj.X > 0.55f);
    }

    [RealCameraFact]
    public void When_the_followed_person_leaves_the_other_one_is_followed_under_his_own_id()
    {
        using var both = People(100, 500);
        using var right = People(500);
        using var backend = Open(Clips.Write(Path.Combine(_dir, "leaves.avi"), (both, 10), (right, 10)));
        var frames = Run(backend)[..^1];
        var (left, other) = (frames[0].Skeletons[0].ID, frames[0].Skeletons[1].ID);
        Assert.All(frames[..10], f => Assert.Equal([left, other], f.Skeletons.Select(s => s.ID)));
        // The frame he is gone in, the other one is followed with a skeleton of his own, and nobody else is a user.
        Assert.All(frames[10..], f => Assert.Equal(other, Assert.Single(f.Skeletons).ID));
        Assert.All(frames[10..], f => Assert.Contains(f.Skeletons[0].Joints, j => j.Confidence >= 0.5f));
    }

    [RealCameraFact]
    public void A_rerun_gives_the_same_joints()
    {
        double[] Joints()
        {
            _seconds = 0;
            using var backend = Open(RealCamera.File("street-5-frames.mp4"));
            return [.. Run(backend).SelectMany(f => f.Skeletons).SelectMany(s => s.Joints).SelectMany(j => new double[] { j.Real.X, j.Real.Y, j.Real.Z })];
        }
        var a = Joints();
        var b = Joints();
        Assert.Equal(a.Length, b.Length);
        Assert.All(a.Zip(b), p => Assert.InRange(Math.Abs(p.First - p.Second), 0, 0.1));
    }

    [RealCameraFact]
    public void In_real_time_a_clock_that_runs_ahead_skips_frames_and_counts_them()
    {
        using var man = Clips.Photo("arms-out.jpg", 320);
        using var backend = Open(Clips.Write(Path.Combine(_dir, "held.avi"), (man, 30)), realTime: true);
        // The host manages only 5 frames a second: six video frames are due at each of its frames.
        var frames = Run(backend, dt: 0.2);
        var feed = backend.Feed!;
        Assert.Equal(30, feed.Tracked + feed.Skipped);
        Assert.InRange(feed.Tracked, 5, 7);
        Assert.Contains(_log, l => l.Contains("frames skipped", StringComparison.Ordinal));
        Assert.True(frames.Count(f => f.Skeletons.Length > 0) >= 5);
    }

    private CameraBackend HeldArmsOut()
    {
        using var man = Clips.Photo("arms-out.jpg");
        return Open(Clips.Write(Path.Combine(_dir, "held.avi"), (man, 3)));
    }

    /// <summary>The feed started and its first frame, handed out.</summary>
    private (CameraFeed Feed, TrackingFrame Frame) FirstFrame(CameraBackend backend, bool mirror)
    {
        var feed = (CameraFeed)backend.Start(mirror);
        _seconds = 0.05;
        Assert.True(feed.Advance());
        return (feed, feed.Expose());
    }

    [RealCameraTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pictures_are_the_video_the_persons_silhouette_and_a_depth_synthesised_from_his_skeleton(bool mirror)
    {
        using var backend = HeldArmsOut();
        var (feed, f) = FirstFrame(backend, mirror);
        var s = Assert.Single(f.Skeletons);
        const int w = CameraOptions.XRes, h = CameraOptions.YRes;
        var depth = new ushort[w * h];
        var users = new ushort[w * h];
        var colour = new Color3[w * h];
        feed.DrawImages(depth, users, colour, kept: false);
        // The silhouette: a body-sized share of the picture, around the waist's projection, with the user's id.
        var mine = users.Count(u => u == s.ID);
        Assert.Equal(mine, users.Count(u => u != 0));
        Assert.InRange(mine, w * h / 40, w * h / 4);
        var waist = s.Joints[(int)JointType.Waist];
        var (wx, wy) = ((int)(waist.Proj.X * w), (int)(waist.Proj.Y * h));
        Assert.Equal(s.ID, users[wy * w + wx]);
        // Depth where the person is, near the waist's; the room's behind him elsewhere (synthesised, not measured).
        Assert.InRange(depth[wy * w + wx], waist.Real.Z - 400, waist.Real.Z + 400);
        Assert.All(Enumerable.Range(0, w * h).Where(i => users[i] != 0), i => Assert.InRange(depth[i], 500, 8000));
        // The colour picture is the video's, mirrored with the rest: the sea's blue at the top, the sand below.
        var sky = colour[10 * w + w / 2];
        Assert.True(sky.Blue > sky.Red + 40, $"sky {sky.Red},{sky.Green},{sky.Blue}");
        // Mirrored, the person's left hand is on the picture's left and the silhouette follows it.
        var left = s.Joints[(int)JointType.LeftHand];
        Assert.Equal(mirror, left.Proj.X < 0.5f);
        Assert.Equal(mirror, left.Real.X < 0f);
        Assert.True(users[(int)(left.Proj.Y * h) * w + Math.Clamp((int)(left.Proj.X * w), 0, w - 1)] != 0 ||
            users[(int)(s.Joints[(int)JointType.LeftElbow].Proj.Y * h) * w + (int)(s.Joints[(int)JointType.LeftElbow].Proj.X * w)] != 0);
    }

    [RealCameraFact]
    public void The_hands_joint_orientations_and_the_floor_come_from_the_tracked_skeleton()
    {
        using var backend = HeldArmsOut();
        var (_, f) = FirstFrame(backend, false);
        var s = Assert.Single(f.Skeletons);
        var hands = Assert.Single(f.Hands);
        Assert.Equal(s.ID, hands.UserId);
        // Arms out to the sides: the hands at the plane's left and right edges, at the collar's height, open.
        Assert.InRange(hands.LeftHand!.X, 0f, 0.05f);
        Assert.InRange(hands.RightHand!.X, 0.95f, 1f);
        Assert.InRange(hands.LeftHand.Y, 0.35f, 0.65f);
        Assert.False(hands.LeftHand.Click || hands.RightHand.Click);
        // The left upper arm points along +x (the camera's right) as in the T-pose rest frame: its matrix's x column.
        var o = s.Joints[(int)JointType.LeftShoulder].Orient;
        Assert.True(o.Matrix[0] > 0.9f, $"x column {o.Matrix[0]}, {o.Matrix[3]}, {o.Matrix[6]}");
        // The floor is under the lower foot, level with a level camera.
        var foot = MathF.Min(s.Joints[(int)JointType.LeftFoot].Real.Y, s.Joints[(int)JointType.RightFoot].Real.Y);
        Assert.Equal(foot, f.Floor.Y, 1);
        Assert.Equal(1f, f.FloorNormal.Y, 5);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(16, 12)]
    [InlineData(32, 24)] // the people detector's window is 64 × 128: it once corrupted the native heap on these
    public void A_video_of_tiny_pictures_is_tracked_to_its_end_with_nobody_found(int width, int height)
    {
        using var picture = new OpenCvSharp.Mat(height, width, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(90, 120, 150));
        var video = Clips.Write(Path.Combine(_dir, $"tiny-{width}x{height}.avi"), (picture, 45));
        using var backend = Open(video);
        var frames = Run(backend);
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.Empty(f.Skeletons));
    }

    [Fact]
    public void A_missing_model_names_the_file_and_how_to_get_it()
    {
        var e = Assert.Throws<CameraComponentMissingException>(() => CameraBackend.Open(
            () => throw new InvalidOperationException("the video is not opened before the model is found"),
            new CameraOptions { ModelFolder = _dir }, () => 0, _log.Add));
        Assert.Contains(PoseModel.FileName(new TrackerSettings().Model), e.Message);
        Assert.Contains("npm", e.Message);
    }
}
