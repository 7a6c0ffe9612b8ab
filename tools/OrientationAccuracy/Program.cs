/*
 * Runs every trajectory through the measurement once, then feeds the same in-memory series to two
 * outputs: a markdown table, also echoed to the console, and a plot whose image the markdown
 * embeds. Both outputs take their trajectory labels from Describe, so the table and the legend
 * agree. Files of the same name in the folder are overwritten.
 */
using System.Globalization;
using Desktop;

// Measures both phone-orientation estimators on the simulated phone's trajectories over 60 s and writes a table
// (markdown) and a plot (PNG) of the error against the phone's true orientation into the given folder.
var outDir = args.Length > 0 ? args[0] : "docs";
Directory.CreateDirectory(outDir);
const float Seconds = 60f;
// ToList runs the measurements once; the table, the plot lines and the axis limit all enumerate
// the result.
var series = Enum.GetValues<PhoneTrajectory>().SelectMany(t => OrientationAccuracy.Measure(t, Seconds)).ToList();

// Keeps the decimal point in the table whatever the machine's locale.
var c = CultureInfo.InvariantCulture;
var md = new System.Text.StringBuilder();
md.AppendLine("# Phone orientation estimators against the simulated phone");
md.AppendLine();
md.AppendLine(string.Format(c,
    "Written by `dotnet run --project tools/OrientationAccuracy -- docs`. The angle, in degrees, between each estimator's "
    + "`Rotation` and the phone's true orientation over {0:0} s, sampled every {1:0.0} s. Before each run the phone, pitched 10° "
    + "down, is turned back and forth for {2:0} s and held still for {3:0} s; then both estimators are re-based on the true "
    + "orientation, as a T-pose calibration does. 50 frames a second, one physics step a frame.",
    Seconds, OrientationAccuracy.SampleEvery, OrientationAccuracy.WarmUpSeconds, OrientationAccuracy.SettleSeconds));
md.AppendLine();
md.AppendLine("| Trajectory | Estimator | Mean (°) | Max (°) | At 60 s (°) |");
md.AppendLine("|---|---|---:|---:|---:|");
foreach (var s in series)
    md.AppendLine(string.Format(c, "| {0} | `{1}` | {2:0.0} | {3:0.0} | {4:0.0} |", Describe(s.Trajectory), s.Estimator, s.Mean, s.Max, s.Final));
md.AppendLine();
// The link is relative, so it must match the PNG name saved below into the same folder.
md.AppendLine("![Error of both estimators over time on the four trajectories](orientation-accuracy.png)");
File.WriteAllText(Path.Combine(outDir, "orientation-accuracy.md"), md.ToString());

var plot = new ScottPlot.Plot();
var colours = new[] { ScottPlot.Colors.SteelBlue, ScottPlot.Colors.DarkOrange, ScottPlot.Colors.SeaGreen, ScottPlot.Colors.Crimson };
foreach (var s in series)
{
    var line = plot.Add.ScatterLine(s.Seconds, s.ErrorDegrees);
    // The enum value is the index, so a trajectory numbered 4 or higher needs another colour or
    // this throws.
    line.Color = colours[(int)s.Trajectory];
    line.LineWidth = 2;
    line.LinePattern = s.Estimator == OrientationAccuracy.Estimators[0] ? ScottPlot.LinePattern.Solid : ScottPlot.LinePattern.Dashed;
    line.LegendText = s.Estimator + ", " + Describe(s.Trajectory);
}
plot.Title("Phone orientation estimate against the truth");
plot.XLabel("time after the calibration (s)");
plot.YLabel("error (degrees)");
// Leaves 5% headroom but never shows less than 5°: a peak of 20° gives 21, a peak of 2° gives 5.
plot.Axes.SetLimitsY(0, Math.Max(5, series.Max(s => s.Max) * 1.05));
plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
plot.SavePng(Path.Combine(outDir, "orientation-accuracy.png"), 1100, 650);
Console.WriteLine(md.ToString());
return 0;

// A new trajectory needs its own arm, or it is labelled as gyroscope bias.
static string Describe(PhoneTrajectory t) => t switch
{
    PhoneTrajectory.Still => "still",
    PhoneTrajectory.SlowYaw => "slow yaw 20°/s",
    PhoneTrajectory.FastTurns => "fast turns 200°/s",
    _ => "gyroscope bias 1°/s",
};
