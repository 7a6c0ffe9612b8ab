namespace Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log, exactly as the system wrote it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log: the system's lines verbatim, to the console (when on) and a log file (when set: time-stamped, repeats
/// counted, bounded, see <see cref="LogFile"/>), and kept in memory (the last few thousand) so tests and on-screen
/// readouts can read them.
/// </summary>
public static class Debug
{
    private const int Keep = 4000;
    private static readonly List<LogLine> Kept = new();
    private static readonly object Gate = new();
    private static LogFile? _file;

    /// <summary>
    /// The least level echoed to the terminal (info to the standard output, warnings and errors to the standard
    /// error); null echoes nothing (tests). The app echoes warnings and errors: info lines go to the log file only.
    /// </summary>
    public static LogLevel? EchoFrom { get; set; }

    /// <summary>Why the log file stopped taking lines (a full disk, a folder that refuses it); null while it works.</summary>
    public static string? LogFileProblem { get; private set; }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLine>? LineLogged;

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write(LogLevel.Error, $"{ex.GetType().FullName}: {ex.Message}\n{ex.StackTrace}");
    }

    /// <summary>A copy of the lines kept so far, oldest first.</summary>
    public static IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (Gate)
                return Kept.ToArray();
        }
    }

    /// <summary>The texts kept so far, oldest first.</summary>
    public static IReadOnlyList<string> Texts
    {
        get
        {
            lock (Gate)
                return Kept.Select(static l => l.Text).ToArray();
        }
    }

    public static bool Contains(string text)
    {
        lock (Gate)
            return Kept.Exists(l => l.Text == text);
    }

    public static int Count(string text)
    {
        lock (Gate)
            return Kept.Count(l => l.Text == text);
    }

    public static void ClearLines()
    {
        lock (Gate)
            Kept.Clear();
    }

    /// <summary>The size a log file grows to before it becomes the one earlier file (<see cref="LogFile.MaxBytes"/>).</summary>
    public static long MaxLogFileBytes { get; set; } = LogFile.DefaultMaxBytes;

    /// <summary>Appends every later line to this file (null: no file).</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            CloseFile();
            if (path is null)
                return;
            LogFileProblem = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _filePath = path;
                _file = new LogFile(path, MaxLogFileBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                FileFailed(path, ex);
            }
        }
    }

    private static string? _filePath;

    private static void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException ex)
        {
            FileFailed(_filePath!, ex);
        }
        _file = null;
    }

    /// <summary>The log file refused a line or its close: said once on the terminal, and the log goes on in memory.</summary>
    private static void FileFailed(string path, Exception ex)
    {
        if (LogFileProblem is null)
        {
            LogFileProblem = $"Cannot write the log file {path}: {AtomicFile.Reason(ex, path)}; the log is not kept in a file for this run.";
            AtomicFile.CountFailure();
            Console.Error.WriteLine(LogFileProblem);
        }
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The same fault again on the way out.
        }
    }

    private static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (Gate)
        {
            if (Kept.Count >= Keep)
                Kept.RemoveRange(0, Keep / 2);
            Kept.Add(line);
            if (EchoFrom is { } least && level >= least)
            {
                if (level == LogLevel.Info)
                    Console.Out.WriteLine(text);
                else
                    Console.Error.WriteLine(text);
            }
            try
            {
                _file?.Write(level, text);
            }
            catch (IOException ex)
            {
                FileFailed(_filePath!, ex);
            }
        }
        LineLogged?.Invoke(line);
    }

    internal static void Reset()
    {
        lock (Gate)
            Kept.Clear();
        LineLogged = null;
    }
}
