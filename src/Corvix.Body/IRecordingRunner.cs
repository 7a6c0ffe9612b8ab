namespace corvix.body;

/// <summary>
/// What a backend does for <see cref="RecordingTool"/>: read an input it knows (a scenario, imported motion, a
/// camera's capture…) and run it through its sensor, and replay a recording through the middleware. Errors are
/// <see cref="CorvixException"/>s (an unreadable input) or <see cref="OutputFileException"/>s (an unwritable output).
/// </summary>
public interface IRecordingRunner
{
    /// <summary>
    /// Runs <paramref name="input"/> for <paramref name="seconds"/> (null: the input's own length) and records every
    /// frame to <paramref name="output"/>: the frames written and the seconds recorded.
    /// </summary>
    (int Frames, double Seconds) Record(string input, double? seconds, string output);

    /// <summary>Replays <paramref name="recording"/> through the middleware, one line a second to <paramref name="output"/>.</summary>
    void Play(Recording recording, TextWriter output);
}
