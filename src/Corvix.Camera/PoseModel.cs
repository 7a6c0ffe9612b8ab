using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Dnn;
using OpenCvSharp.Internal;
using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// A landmark model of the pose package run by OpenCV's DNN module on one square crop of a frame. The crop is
/// warped to the model's 256 × 256 input; the outputs are read into a <see cref="PoseLandmarks"/> in frame pixels
/// and, on request, the person's mask (256 × 256, 0…1 over the crop). Buffers are the model's own, and the native
/// calls are made directly: after the first pass a pass allocates no managed memory.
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
    private readonly IntPtr[] _outPtrs;
    private readonly IntPtr[] _outNamePtrs;
    private readonly IntPtr _inputName = Marshal.StringToHGlobalAnsi("");
    private readonly IntPtr _cropOut, _affineIn;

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
        _outPtrs = [.. _outs.Select(m => m.CvPtr)];
        _outNamePtrs = [.. _outNames.Select(Marshal.StringToHGlobalAnsi)];
        Check(NativeMethods.core_OutputArray_new_byMat(_crop.CvPtr, out _cropOut));
        Check(NativeMethods.core_InputArray_new_byMat(_affine.CvPtr, out _affineIn));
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

    /// <summary>Where the models are: $EGGCATCH_POSE_MODELS when set, else pose-models/ next to the app (where the build puts them).</summary>
    public static string DefaultFolder =>
        Environment.GetEnvironmentVariable("EGGCATCH_POSE_MODELS") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "pose-models");

    /// <summary>Loads a kind's model from <paramref name="folder"/> (the build's folder when null).</summary>
    public static PoseModel Load(PoseModelKind kind, string? folder = null) =>
        new(Path.Combine(folder ?? DefaultFolder, FileName(kind)), kind);

    /// <summary>The last pass's person mask over its crop: 256 × 256 floats, 0…1 (the model's own buffer).</summary>
    public Mat Mask => _outs[_mask];

    /// <summary>Runs the model on <paramref name="crop"/> of a BGR frame; the result goes into <paramref name="into"/>.</summary>
    public void Run(Mat frame, CropBox crop, PoseLandmarks into)
    {
        var s = InputSize / crop.Side;
        SetAffine(0, (double)s);
        SetAffine(1, 0.0);
        SetAffine(2, (double)(-crop.Left * s));
        SetAffine(3, 0.0);
        SetAffine(4, (double)s);
        SetAffine(5, (double)(-crop.Top * s));
        Warp(frame);
        Forward();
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

    /// <summary>
    /// The crop warped into the model's input. OpenCvSharp's wrappers allocate an array object per argument and call;
    /// its native entry points take the same handles without any.
    /// </summary>
    private void Warp(Mat frame)
    {
        Check(NativeMethods.core_InputArray_new_byMat(frame.CvPtr, out var src));
        try
        {
            Check(NativeMethods.imgproc_warpAffine(src, _cropOut, _affineIn, new Size(InputSize, InputSize),
                (int)InterpolationFlags.Linear, (int)BorderTypes.Constant, Scalar.All(0)));
        }
        finally
        {
            NativeMethods.core_InputArray_delete(src);
        }
        GC.KeepAlive(frame);
    }

    /// <summary>The NCHW blob of the crop (RGB, 0…1) through the network into the output buffers.</summary>
    private void Forward()
    {
        Check(NativeMethods.dnn_blobFromImage(_crop.CvPtr, 1 / 255.0, new Size(InputSize, InputSize), default, 1, 0, out var blob));
        try
        {
            Check(SetInput(_net.CvPtr, blob, _inputName));
            Check(Forward3(_net.CvPtr, _outPtrs, _outPtrs.Length, _outNamePtrs, _outNamePtrs.Length));
        }
        finally
        {
            NativeMethods.core_Mat_delete(blob);
        }
        GC.KeepAlive(_net);
    }

    /// <summary>The entry points of <c>NativeMethods.dnn_Net_setInput</c> and <c>dnn_Net_forward3</c>, with the names marshalled once.</summary>
    [DllImport("OpenCvSharpExtern", EntryPoint = "dnn_Net_setInput", ExactSpelling = true)]
    private static extern ExceptionStatus SetInput(IntPtr net, IntPtr blob, IntPtr name);

    [DllImport("OpenCvSharpExtern", EntryPoint = "dnn_Net_forward3", ExactSpelling = true)]
    private static extern ExceptionStatus Forward3(IntPtr net, IntPtr[] outBlobs, int outBlobsLength, IntPtr[] outBlobNames, int outBlobNamesLength);

    private static void Check(ExceptionStatus status) => NativeMethods.HandleException(status);

    public static float Sigmoid(float logit) => 1f / (1f + MathF.Exp(-logit));

    private static unsafe void Read(Mat m, float[] into)
    {
        var n = Math.Min((int)m.Total(), into.Length);
        new ReadOnlySpan<float>((void*)m.Data, n).CopyTo(into);
    }

    private unsafe void SetAffine(int index, double value) => ((double*)_affine.Data)[index] = value;

    public void Dispose()
    {
        foreach (var p in _outNamePtrs)
            Marshal.FreeHGlobal(p);
        Marshal.FreeHGlobal(_inputName);
        NativeMethods.core_OutputArray_delete(_cropOut);
        NativeMethods.core_InputArray_delete(_affineIn);
        foreach (var m in _outs)
            m.Dispose();
        _crop.Dispose();
        _affine.Dispose();
        _net.Dispose();
    }
}
