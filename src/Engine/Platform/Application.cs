using System.Diagnostics;

namespace Engine.Platform;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    WindowsEditor,
    LinuxEditor,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>The application's settings and services.</summary>
public static class Application
{
    /// <summary>Opens a URL in the user's browser; replaceable so tests and headless runs open nothing.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenWithSystem;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; }

    public static bool IsQuitRequested { get; private set; }

    public static string Version { get; set; } = "1.0";

    public static IReadOnlyList<string> OpenedUrls => Opened;

    private static readonly List<string> Opened = new();

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit()
    {
        if (!IsQuitRequested)
            Debug.Log("Application.Quit");
        IsQuitRequested = true;
    }

    /// <summary>
    /// Opens an http or https URL, or a page shipped with the application (<see cref="IsShippedPage"/>); anything
    /// else is refused with a log line.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebUrl(url) && !IsShippedPage(url))
        {
            Debug.LogWarning($"Refused to open \"{url}\": only http and https addresses and the application's own pages are opened.");
            return false;
        }
        Opened.Add(url!);
        try
        {
            UrlOpener(url!);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Debug.LogWarning($"Could not open {url}: {ex.Message}");
            return false;
        }
        return true;
    }

    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>
    /// A file URL of an HTML page that exists in the application's own folder (<see cref="AppContext.BaseDirectory"/>,
    /// not below it): a document the application ships, such as its privacy policy. Any other file is refused, since
    /// the system's opener would start whatever program the file's type names.
    /// </summary>
    public static bool IsShippedPage(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || uri.IsUnc)
            return false;
        var path = uri.LocalPath;
        var extension = Path.GetExtension(path);
        if (!extension.Equals(".html", StringComparison.OrdinalIgnoreCase) && !extension.Equals(".htm", StringComparison.OrdinalIgnoreCase))
            return false;
        var folder = Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar);
        return string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), folder, StringComparison.Ordinal) && File.Exists(path);
    }

    /// <summary>The file URL of a page shipped in the application's folder (whether or not it is there).</summary>
    public static string ShippedPageUrl(string fileName) => new Uri(Path.Combine(AppContext.BaseDirectory, fileName)).AbsoluteUri;

    public static void OpenWithSystem(string url)
    {
        // The address is one argument of the opener, never a shell command line.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url);
        var opener = new Process { StartInfo = psi, EnableRaisingEvents = true };
        // The opener may run and then find no browser to hand the address to: it says so by its exit code, later,
        // on a thread of the process library, which only leaves the address for the main thread to take.
        opener.Exited += (_, _) =>
        {
            if (opener.ExitCode != 0)
                Interlocked.Exchange(ref s_notOpened, url);
            opener.Dispose();
        };
        opener.Start();
        opener.BeginErrorReadLine();
        opener.BeginOutputReadLine();
    }

    private static string? s_notOpened;

    /// <summary>
    /// An address that the system's opener took but then could not open (no browser), once: null when there is none
    /// since the last call. Read on the main thread.
    /// </summary>
    public static string? TakeUnopenedUrl() => Interlocked.Exchange(ref s_notOpened, null);

    internal static void Reset()
    {
        UrlOpener = static _ => { };
        Platform = RuntimePlatform.LinuxPlayer;
        TargetFrameRate = -1;
        RunInBackground = false;
        IsQuitRequested = false;
        Opened.Clear();
        s_notOpened = null;
    }
}
