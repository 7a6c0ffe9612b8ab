using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// The log's file: each entry on a line of its own after the seconds since the file was opened
/// (<c>[   12.345] text</c>; the further lines of an entry that spans several are indented under its first), a line
/// repeated straight after itself written once and then counted (<c>[   13.000] … 120 more times</c>, when another
/// line comes or the file closes), and a bounded size: a file grown past <see cref="MaxBytes"/> becomes the one
/// earlier file (<c>name.1</c>, replacing the one before) and a new file starts. The entries' texts are as logged.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Where the text starts on a line: after the time stamp and its space.</summary>
    public const int TextColumn = 11;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Func<TimeSpan> _elapsed;
    private FileStream _stream;
    private LogLevel _lastLevel;
    private string? _last;
    private int _repeats;

    /// <param name="elapsed">The time since the start (a stopwatch from now when null).</param>
    public LogFile(string path, long maxBytes = DefaultMaxBytes, Func<TimeSpan>? elapsed = null)
    {
        Path = path;
        MaxBytes = Math.Max(maxBytes, 1024);
        if (elapsed is null)
        {
            var watch = Stopwatch.StartNew();
            elapsed = () => watch.Elapsed;
        }
        _elapsed = elapsed;
        _stream = Open(path);
        if (_stream.Length >= MaxBytes)
            Roll();
    }

    public const long DefaultMaxBytes = 2L * 1024 * 1024;

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>The one earlier file a full log moves to.</summary>
    public string EarlierPath => Path + ".1";

    /// <summary>The text of a line of the file (its time stamp or indent removed); null for a count of repeats.</summary>
    public static string? TextOf(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length < TextColumn)
            return line;
        var text = line[TextColumn..];
        return line[0] == '[' && text.StartsWith("… ", StringComparison.Ordinal) && (text.EndsWith(" more times", StringComparison.Ordinal) || text.EndsWith(" more time", StringComparison.Ordinal)) ? null : text;
    }

    /// <summary>The entries' texts in a log file, oldest first (each line of an entry that spans several on its own).</summary>
    public static IReadOnlyList<string> ReadTexts(string path) =>
        [.. File.ReadAllLines(path).Select(TextOf).OfType<string>()];

    public void Write(LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_last is not null && level == _lastLevel && string.Equals(text, _last, StringComparison.Ordinal))
        {
            _repeats++;
            return;
        }
        FlushRepeats();
        _last = text;
        _lastLevel = level;
        Append(Entry(text));
    }

    /// <summary>Writes the count of a line still repeating.</summary>
    public void FlushRepeats()
    {
        if (_repeats == 0)
            return;
        int n = _repeats;
        _repeats = 0;
        Append(Stamp() + (n == 1 ? "… 1 more time" : string.Create(CultureInfo.InvariantCulture, $"… {n} more times")) + "\n");
    }

    public void Dispose()
    {
        try
        {
            FlushRepeats();
        }
        catch (ObjectDisposedException)
        {
            // A roll that failed left no file to write to.
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private string Stamp() => string.Create(CultureInfo.InvariantCulture, $"[{_elapsed().TotalSeconds,8:0.000}] ");

    private string Entry(string text)
    {
        var b = new StringBuilder(text.Length + TextColumn + 1).Append(Stamp());
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            var part = end < 0 ? text.AsSpan(start) : text.AsSpan(start, end - start);
            if (part.EndsWith("\r"))
                part = part[..^1];
            b.Append(part).Append('\n');
            if (end < 0)
                return b.ToString();
            b.Append(' ', TextColumn);
            start = end + 1;
        }
    }

    private void Append(string line)
    {
        var bytes = Utf8.GetBytes(line);
        if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes)
            Roll();
        _stream.Write(bytes);
        _stream.Flush();
    }

    /// <summary>The file so far becomes the earlier file; the log goes on in a fresh one.</summary>
    private void Roll()
    {
        _stream.Dispose();
        File.Move(Path, EarlierPath, overwrite: true);
        _stream = Open(Path);
    }

    private static FileStream Open(string path) => new(path, FileMode.Append, FileAccess.Write, FileShare.Read);
}
