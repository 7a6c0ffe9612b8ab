using System.Runtime.InteropServices;
using OpenCvSharp;

namespace corvix.camera;

/// <summary>Whether OpenCV's native library loads here; the message names what is missing when it does not.</summary>
public static partial class NativeLibraryCheck
{
    private static string? _failure;
    private static bool _checked;

    public static void Ensure()
    {
        if (!_checked)
        {
            _checked = true;
            QuietFfmpeg();
            try
            {
                _ = Cv2.GetVersionString();
                // OpenCV's own warnings (a backend it cannot use for a file, …) repeat what the caller reports.
                Cv2.SetLogLevel(OpenCvSharp.LogLevel.ERROR);
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
            {
                var detail = (e.InnerException ?? e).Message;
                _failure = "the OpenCV native library (libOpenCvSharpExtern.so) cannot load: " + detail +
                    " — it needs GTK 3: install the Debian package libgtk-3-0 (apt-get install libgtk-3-0)";
            }
        }
        if (_failure is not null)
            throw new CameraComponentMissingException(_failure);
    }

    /// <summary>
    /// FFmpeg's own log off ("moov atom not found" and the like, printed straight to the terminal before the reason
    /// this program gives for a file it cannot read). OpenCV sets FFmpeg's log level from OPENCV_FFMPEG_LOGLEVEL when
    /// it first loads FFmpeg; −8 is FFmpeg's quiet. The variable goes into the process's native environment (where
    /// OpenCV reads it: .NET's own copy is not that one), and one the user set is kept.
    /// </summary>
    public static void QuietFfmpeg()
    {
        if (_quieted || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return;
        _quieted = true;
        _ = SetEnv(FfmpegLogLevelVariable, "-8", overwrite: 0);
    }

    public const string FfmpegLogLevelVariable = "OPENCV_FFMPEG_LOGLEVEL";

    private static bool _quieted;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
