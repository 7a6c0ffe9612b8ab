using OpenCvSharp;

namespace corvix.camera;

/// <summary>Whether OpenCV's native library loads here; the message names what is missing when it does not.</summary>
public static class NativeLibraryCheck
{
    private static string? _failure;
    private static bool _checked;

    public static void Ensure()
    {
        if (!_checked)
        {
            _checked = true;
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
}
