/*
 * Streams frames to a file while the simulation runs. The constructor opens the writer, writes the
 * header and only then subscribes to the static CorvixSimulation.FrameProduced, so the header
 * comes before any frame. Dispose unsubscribes before it closes the writer.
 */
using System.Text;

namespace corvix.sim;

/// <summary>
/// Writes every tracking frame the running sensor produces to a recording file, as it goes. Dispose to finish
/// the file.
/// </summary>
public sealed class Recorder : IDisposable
{
    private readonly StreamWriter _writer;
    private bool _disposed;

    public Recorder(string path)
    {
        Path = path;
        try
        {
            // An existing file at this path is overwritten.
            _writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CorvixException($"{path}: cannot write the recording: {e.Message}", e);
        }
        Recording.WriteHeader(_writer);
        CorvixSimulation.FrameProduced += OnFrame;
    }

    public string Path { get; }
    public int FramesWritten { get; private set; }

    private void OnFrame(TrackingFrame frame)
    {
        if (_disposed)
            return;
        Recording.WriteFrame(_writer, frame);
        FramesWritten++;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set first, so a handler call that still arrives returns before touching the closed
        // writer.
        _disposed = true;
        CorvixSimulation.FrameProduced -= OnFrame;
        _writer.Flush();
        _writer.Dispose();
    }
}
