/*
 * Checks the log file's format and its size bound. Entries are stamped from a clock the tests set
 * by hand, repeats are folded into a count, and a full file is moved to the same name with ".1"
 * added. Each test writes through an open log, disposes it, and then reads the files back raw or
 * through LogFile.ReadTexts, which strips stamps and counts.
 */
namespace Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-log").FullName;
    private TimeSpan _now;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The log gets a delegate and not a value, so changing _now between two writes changes the
    /// next stamp.
    /// </summary>
    private LogFile Open(string path, long maxBytes = LogFile.DefaultMaxBytes) => new(path, maxBytes, () => _now);

    [Fact]
    public void Entries_carry_the_time_since_the_start_and_a_run_of_one_line_is_written_once_with_its_count()
    {
        var path = Path.Combine(_dir, "eggcatch.log");
        // This line must survive, which shows that opening appends to an existing file.
        File.WriteAllText(path, "an earlier run\n");
        using (var log = Open(path))
        {
            log.Write(LogLevel.Info, "Init OK");
            _now = TimeSpan.FromSeconds(1.5);
            // The first of the 71 is written as it is and the other 70 become the count line.
            for (int i = 0; i < 71; i++)
                log.Write(LogLevel.Info, "DepthModuleStart");
            // The same text at another level is another line.
            log.Write(LogLevel.Warning, "DepthModuleStart");
            _now = TimeSpan.FromSeconds(62.25);
            // Continuation lines get no stamp but are indented by its 11 columns, and the \r\n
            // ends like a plain line break.
            log.Write(LogLevel.Error, "System.Exception: boom\n   at A.B()\r\n   at C.D()");
            log.Write(LogLevel.Info, "Enter");
            // Nothing follows this repeat, so its count reaches the file only because disposing
            // the log writes it out.
            log.Write(LogLevel.Info, "Enter");
        }
        Assert.Equal(
            [
                "an earlier run",
                "[   0.000] Init OK",
                "[   1.500] DepthModuleStart",
                "[   1.500] … 70 more times",
                "[   1.500] DepthModuleStart",
                "[  62.250] System.Exception: boom",
                "              at A.B()",
                "              at C.D()",
                "[  62.250] Enter",
                "[  62.250] … 1 more time",
            ],
            File.ReadAllLines(path));
        // The texts read back as logged, the counts left out.
        Assert.Equal(["Init OK", "DepthModuleStart", "DepthModuleStart", "System.Exception: boom", "   at A.B()", "   at C.D()", "Enter"],
            LogFile.ReadTexts(path).Skip(1));
    }

    [Fact]
    public void A_full_log_becomes_the_one_earlier_file_and_a_new_one_starts()
    {
        var path = Path.Combine(_dir, "eggcatch.log");
        // A file already over the bound from earlier runs is moved aside at the start.
        File.WriteAllText(path, new string('x', 5000) + "\n");
        File.WriteAllText(path + ".1", "the oldest\n");
        // The 5001 bytes already there exceed 4096, so opening alone moves them to ".1" and
        // replaces the oldest file, before any entry is written.
        using (var log = Open(path, 4096))
        {
            Assert.StartsWith("xxxx", File.ReadAllText(path + ".1"), StringComparison.Ordinal);
            // At about 20 bytes an entry this comes to nearly 20,000 bytes, enough to fill the
            // file several times.
            for (int i = 0; i < 1000; i++)
            {
                log.Write(LogLevel.Info, $"line {i}");
                // Measured while the log is open, so each entry must already be on disk and the
                // bound must hold after every write.
                Assert.InRange(new FileInfo(path).Length, 1, 4096);
            }
        }
        var earlier = LogFile.ReadTexts(path + ".1");
        var current = LogFile.ReadTexts(path);
        Assert.Equal("line 999", current[^1]);
        // Nothing lost between the two files, and nothing older than the earlier file kept.
        Assert.Equal(earlier[^1], $"line {int.Parse(current[0][5..], System.Globalization.CultureInfo.InvariantCulture) - 1}");
        // The lower bound shows that the file was nearly full when it was moved, not turned over
        // early.
        Assert.InRange(new FileInfo(path + ".1").Length, 3000, 4096);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }
}
