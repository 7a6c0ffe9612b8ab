using OpenCvSharp;
using OpenCvSharp.Dnn;
using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// A landmark model of the pose package run by OpenCV's DNN module on one square crop of a frame. The crop is
/// warped to the model's 256 × 256 input; the outputs are read into a <see cref="PoseLandmarks"/> in frame pixels
/// and, on request, the person's mask (256 × 256, 0…1 over the crop). Buffers are the model's own: after the first
/// pass a pass allocates no managed memory of its own.
/// </summary>
public sealed class PoseModel : IDisposable
{
    public const int InputSize = 256;
    private const int LandmarkValues = 5;

    private readonly Net _net;
    private readonly string[] _outNames;
    private readonly Mat[] _outs;
    private readonly int _landmarks, _world, _score, _mask;
    private readonly Mat _crop = new(InputSize, InputSize, MatType.CV_8UC3);
    private readonly Mat _affine = new(2, 3, MatType.CV_64FC1);
    private readonly float[] _lm = new float[PoseLandmarks.Count * LandmarkValues];
    private readonly float[] _wl = new float[PoseLandmarks.Count * 3];
    private readonly float[] _one = new float[1];

    public PoseModel(string path, PoseModelKind kind)
    {
        Kind = kind;
        if (!File.Exists(path))
            throw new CameraComponentMissingException(
                $"the pose model {Path.GetFileName(path)} is missing (looked in {Path.GetDirectoryName(path)}): build the app " +
                "again with npm installed and the npm registry reachable (tools/pose-models.sh brings the models)");
        try
        {
            _net = CvDnn.ReadNet(path);
        }
        catch (OpenCVException e)
        {
            throw new CameraComponentMissingException($"the pose model {path} cannot be loaded: {e.Message}", e);
        }
        _net.SetPreferableBackend(Backend.OPENCV);
        _net.SetPreferableTarget(Target.CPU);
        _outNames = _net.GetUnconnectedOutLayersNames()!;
        _outs = [.. _outNames.Select(_ => new Mat())];
        _landmarks = Array.IndexOf(_outNames, "Identity");
        _score = Array.IndexOf(_outNames, "Identity_1");
        _mask = Array.IndexOf(_outNames, "Identity_2");
        _world = Array.IndexOf(_outNames, "Identity_4");
        if (_landmarks < 0 || _score < 0 || _mask < 0 || _world < 0)
            throw new CameraComponentMissingException($"{path} is not a pose landmark model (outputs {string.Join(", ", _outNames)})");
    }

    public PoseModelKind Kind { get; }

    /// <summary>The file name of a kind's model.</summary>
    public static string FileName(PoseModelKind kind) => $"pose_landmark_{kind.ToString().ToLowerInvariant()}.tflite";

    /// <summary>Where the build puts the models: pose-models/ next to the app.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "pose-models");

    /// <summary>Loads a kind's model from <paramref name="folder"/> (the build's folder when null).</summary>
    public static PoseModel Load(PoseModelKind kind, string? folder = null) =>
        new(Path.Combine(folder ?? DefaultFolder, FileName(kind)), kind);

    /// <summary>The last pass's person mask over its crop: 256 × 256 floats, 0…1 (the model's own buffer).</summary>
    public Mat Mask => _outs[_mask];

    /// <summary>Runs the model on <paramref name="crop"/> of a BGR frame; the result goes into <paramref name="into"/>.</summary>
    public void Run(Mat frame, CropBox crop, PoseLandmarks into)
    {
        var s = InputSize / crop.Side;
        _affine.Set(0, 0, (double)s);
        _affine.Set(0, 1, 0.0);
        _affine.Set(0, 2, (double)(-crop.Left * s));
        _affine.Set(1, 0, 0.0);
        _affine.Set(1, 1, (double)s);
        _affine.Set(1, 2, (double)(-crop.Top * s));
        Cv2.WarpAffine(frame, _crop, _affine, new Size(InputSize, InputSize), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using (var blob = CvDnn.BlobFromImage(_crop, 1 / 255.0, new Size(InputSize, InputSize), swapRB: true, crop: false))
        {
            _net.SetInput(blob);
            _net.Forward(_outs, _outNames);
        }
        Read(_outs[_landmarks], _lm);
        Read(_outs[_world], _wl);
        Read(_outs[_score], _one);
        into.Score = _one[0];
        into.Crop = crop;
        Decode(_lm, _wl, crop, into);
    }

    /// <summary>The model's raw outputs (195 landmark values, 117 world values) to landmarks in frame pixels.</summary>
    public static void Decode(ReadOnlySpan<float> landmarks, ReadOnlySpan<float> world, CropBox crop, PoseLandmarks into)
    {
        var inv = crop.Side / InputSize;
        for (var i = 0; i < PoseLandmarks.Count; i++)
        {
            var o = i * LandmarkValues;
            into.Image[i] = new NVector3(crop.Left + landmarks[o] * inv, crop.Top + landmarks[o + 1] * inv, landmarks[o + 2] * inv);
            into.Visibility[i] = Sigmoid(landmarks[o + 3]);
            into.Presence[i] = Sigmoid(landmarks[o + 4]);
            into.World[i] = new NVector3(world[3 * i], world[3 * i + 1], world[3 * i + 2]);
        }
    }

    public static float Sigmoid(float logit) => 1f / (1f + MathF.Exp(-logit));

    private static unsafe void Read(Mat m, float[] into)
    {
        var n = Math.Min((int)m.Total(), into.Length);
        new ReadOnlySpan<float>((void*)m.Data, n).CopyTo(into);
    }

    public void Dispose()
    {
        foreach (var m in _outs)
            m.Dispose();
        _crop.Dispose();
        _affine.Dispose();
        _net.Dispose();
    }
}
