using System.Text;

namespace corvix.body;

/// <summary>
/// Writes the tracking frames it is given (<see cref="Add"/>, called by the backend for every frame it produces)
/// to a recording file, as it goes, into a temporary file beside it: <see cref="Finish"/> puts the whole recording in place, disposing without it leaves an existing file
/// as it was. A write that fails (a full disk) stops the recording; <see cref="Finish"/> reports it.
/// </summary>
public sealed class Recorder : IDisposable
{
    private readonly CorvixFile.Pending _file;
    private readonly StreamWriter _writer;
    private Exception? _failure;
    private bool _disposed;

    public Recorder(string path)
    {
        Path = path;
        try
        {
            // What a recording killed mid-write left in this folder goes once its process has.
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } folder)
                CorvixFile.RemoveOrphans(folder);
            _file = CorvixFile.Begin(path);
            _writer = new StreamWriter(_file.Stream, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
            Recording.WriteHeader(_writer);
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            _file?.Dispose();
            throw Unwritable(path, e);
        }
    }

    public string Path { get; }
    public int FramesWritten { get; private set; }

    internal static bool IsWriteFault(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    internal static OutputFileException Unwritable(string path, Exception e) => new($"{path}: cannot write the recording: {CorvixFile.Reason(e, path)}", e);

    /// <summary>Appends one frame; after a failed write or once finished it does nothing.</summary>
    public void Add(TrackingFrame frame)
    {
        if (_disposed || _failure is not null)
            return;
        try
        {
            Recording.WriteFrame(_writer, frame);
            FramesWritten++;
        }
        catch (IOException e)
        {
            _failure = e;
        }
    }

    /// <summary>Completes the file and puts it in place of the old one; throws if any write failed.</summary>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            if (_failure is not null)
                throw _failure;
            _writer.Flush();
            _file.Commit();
        }
        catch (Exception e) when (IsWriteFault(e))
        {
            throw Unwritable(Path, e);
        }
        finally
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _file.Dispose();
    }
}
