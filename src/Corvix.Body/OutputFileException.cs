namespace corvix.body;

/// <summary>A file a backend was asked to write could not be written (a full disk, a read-only folder, a folder in its place).</summary>
public sealed class OutputFileException : CorvixException
{
    public OutputFileException() { }
    public OutputFileException(string message) : base(message) { }
    public OutputFileException(string message, Exception inner) : base(message, inner) { }
}
