using corvix.body;
using corvix.sim;
using Engine;

namespace App;

/// <summary>What the process's exit code says, the same for a game run and for the recording tool.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int WrongUse = RecordingTool.ExitWrongUse;
    public const int NoDisplay = WindowHost.ExitNoDisplay;
    public const int InputUnreadable = RecordingTool.ExitInputUnreadable;
    public const int OutputUnwritable = RecordingTool.ExitOutputUnwritable;
    /// <summary>A component the run needs is missing (no camera, or one that cannot be opened; a model or native library).</summary>
    public const int ComponentMissing = 5;

    public const string Help = "Exit codes: 0 done, 1 wrong use, 2 no display, 3 an input file unreadable, 4 an output file unwritable, 5 a component the run needs is missing.";
}
