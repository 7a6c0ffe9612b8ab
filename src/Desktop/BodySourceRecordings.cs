using corvix;
using corvix.body;
using corvix.camera;
using corvix.sim;

namespace Desktop;

/// <summary>
/// The recording tool's inputs on the desktop: a video file (by its name's ending) goes through the camera body
/// source, anything else through the simulated sensor; recordings replay on the simulator.
/// </summary>
public sealed class BodySourceRecordings(TrackerSettings tracker) : IRecordingRunner
{
    public (int Frames, double Seconds) Record(string input, double? seconds, string output) =>
        CameraRecordings.IsVideo(input)
            ? CameraRecordings.Record(input, seconds, output, tracker)
            : SimulatorRecordings.Instance.Record(input, seconds, output);

    public void Play(Recording recording, TextWriter output) => SimulatorRecordings.Instance.Play(recording, output);
}
