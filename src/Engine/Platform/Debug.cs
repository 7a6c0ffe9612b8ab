namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log, exactly as the system wrote it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log: the system's lines verbatim, to the console (when on) and a log file (when set), and kept in memory
/// (the last few thousand) so tests and on-screen readouts can read them.
/// </summary>
public static class Debug
{
    private const int Keep = 4000;
    private static readonly List<LogLine> Kept = new();
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Write lines to the standard output (true in the app, false in tests by default).</summary>
    public static bool ToConsole { get; set; }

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

    /// <summary>Appends every later line to this file (null: no file).</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path is null)
                return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write the log file {path}: {ex.Message}");
            }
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
            if (ToConsole)
            {
                if (level == LogLevel.Info)
                    Console.Out.WriteLine(text);
                else
                    Console.Error.WriteLine(text);
            }
            _file?.WriteLine(text);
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
