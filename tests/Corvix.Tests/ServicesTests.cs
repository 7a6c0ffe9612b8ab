/*
 * Checks the services around the sensor: the configuration store, the Java-style start-up callback
 * and the wireless controllers. The store tests damage or replace the file behind the store's back
 * and then read through Corvix, resetting the cache where a new run is meant. The start-up tests
 * wait on a Callback that another thread fills in, and the controller test shows that events wait
 * until Pump is called. They work on static simulation state, so settings such as the store path
 * and the start-up outcome must be in place before the call that uses them.
 */
using corvix;
using corvix.sim;

namespace Corvix.Tests;

public sealed class ServicesTests : SimFixture
{
    [Fact]
    public void Configuration_values_survive_a_restart_and_an_unset_key_reads_empty()
    {
        Assert.Equal("", corvix.Corvix.GetConfigValue("Cookies.RoomBaseRotation"));
        corvix.Corvix.SetConfigValue("Cookies.RoomBaseRotation", "AACAPwAAAAAAAAAAAAAAAA==");
        // Quotes, a line break and separators must come back unchanged, so the store has to escape
        // them in the file.
        corvix.Corvix.SetConfigValue("Settings.IPAddress", "say \"hi\"\n=;");
        // Reset puts the store path back to its default, so the path is saved first and set again
        // afterwards to stand for a restart on the same file.
        var path = CorvixSimulation.ConfigStorePath;
        CorvixSimulation.Reset();
        CorvixSimulation.ConfigStorePath = path;
        Assert.Equal("AACAPwAAAAAAAAAAAAAAAA==", corvix.Corvix.GetConfigValue("Cookies.RoomBaseRotation"));
        Assert.Equal("say \"hi\"\n=;", corvix.Corvix.GetConfigValue("Settings.IPAddress"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The cases go from text that is not JSON, through valid JSON that is not an object, to an
    /// object whose value is not a string.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"a\": 5}")]
    public void A_corrupt_configuration_gives_an_empty_store_and_one_warning(string content)
    {
        File.WriteAllText(CorvixSimulation.ConfigStorePath, content);
        Assert.Equal("", corvix.Corvix.GetConfigValue("a"));
        // A second read, of another key, must not warn again: the failed load is remembered rather
        // than repeated.
        Assert.Equal("", corvix.Corvix.GetConfigValue("b"));
        Assert.Single(Log, l => l.Contains("unreadable", StringComparison.Ordinal));
        corvix.Corvix.SetConfigValue("a", "1");
        CorvixSimulation.ConfigStorePath = CorvixSimulation.ConfigStorePath; // same path: cached
        Assert.Equal("1", corvix.Corvix.GetConfigValue("a"));
    }

    [Fact]
    public void Writers_on_several_threads_take_turns_and_lose_no_key_and_a_killed_writers_file_goes_at_the_next_start()
    {
        var path = CorvixSimulation.ConfigStorePath;
        // Each thread writes 25 keys of its own, so a write based on an outdated copy of the file
        // would show up as a missing key.
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 25; i++)
                corvix.Corvix.SetConfigValue($"t{t}k{i}", $"{i}");
        });
        int gone;
        // Starts a program that ends at once, to get the id of a process that no longer runs. It
        // needs a "true" command on the machine.
        using (var exited = System.Diagnostics.Process.Start("true")!)
        {
            exited.WaitForExit();
            gone = exited.Id;
        }
        // Follows the naming of the store's temporary files, with the writer's process id in it:
        // for config.json and process 1234, ".config.1234.", a GUID and ".tmp.json". The name has
        // to match the store's pattern or the file would not be recognised as an orphan.
        var orphan = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}.{gone}.{Guid.NewGuid():N}.tmp{Path.GetExtension(path)}");
        File.WriteAllText(orphan, "{");
        ConfigStore.ResetCache(); // a new run reads the file again
        // The number n stands for thread n / 25 and key n % 25: 57 reads t2k7 and expects "7". The
        // first read also loads the file, which is when the orphan goes.
        Assert.All(Enumerable.Range(0, 100), n => Assert.Equal($"{n % 25}", corvix.Corvix.GetConfigValue($"t{n / 25}k{n % 25}")));
        Assert.False(File.Exists(orphan));
    }

    [Fact]
    public void A_corrupt_configuration_is_kept_aside_before_the_next_write_replaces_it()
    {
        var path = CorvixSimulation.ConfigStorePath;
        var truncated = "{\"Cookies.RoomBaseRotation\": \"AACAPwAAAAAAAAAAAAAAAA==\", \"b\": \"";
        // The first content breaks off inside a string. The second is well-formed, but its value
        // alone is as long as the cap, so the whole file exceeds it and is refused for its size.
        foreach (var content in new[] { truncated, "{\"a\": \"" + new string('x', (int)CorvixFile.StateFileCap) + "\"}" })
        {
            File.WriteAllText(path, content);
            ConfigStore.ResetCache(); // a new run reads the file again
            // Reading before writing makes the store meet the bad file; the write that follows
            // moves it aside under the next free number.
            Assert.Equal("", corvix.Corvix.GetConfigValue("a"));
            corvix.Corvix.SetConfigValue("a", "1");
        }
        Assert.Equal(truncated, File.ReadAllText(path + ".corrupt.1"));
        Assert.True(new FileInfo(path + ".corrupt.2").Length > CorvixFile.StateFileCap);
        Assert.Equal(2, Log.Count(l => l.Contains("unreadable", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_writers_of_one_configuration_keep_each_others_keys_and_a_refused_write_holds_in_memory()
    {
        var path = CorvixSimulation.ConfigStorePath;
        corvix.Corvix.SetConfigValue("a", "1");
        File.WriteAllText(path, "{\"a\": \"1\", \"b\": \"2\"}"); // another instance's write since
        // The store has already cached the file without "b", so this write must read the disk
        // again and merge, or it would erase the other instance's key.
        corvix.Corvix.SetConfigValue("c", "3");
        Assert.Equal("2", corvix.Corvix.GetConfigValue("b"));
        // This snapshot also serves below, to show that a refused write leaves the file as it was.
        var both = File.ReadAllText(path);
        Assert.Contains("\"b\": \"2\"", both, StringComparison.Ordinal);
        Assert.Contains("\"c\": \"3\"", both, StringComparison.Ordinal);

        corvix.Corvix.ConfigWritesRefused = "another instance owns the folder";
        corvix.Corvix.SetConfigValue("Cookies.RoomBaseRotation", "AACAPwAAAAAAAAAAAAAAAA==");
        Assert.Equal("AACAPwAAAAAAAAAAAAAAAA==", corvix.Corvix.GetConfigValue("Cookies.RoomBaseRotation"));
        Assert.Equal(both, File.ReadAllText(path));
        Assert.Single(Log, l => l.Contains("another instance", StringComparison.Ordinal));

        // A folder in the file's place: the write fails with a warning and the value holds.
        corvix.Corvix.ConfigWritesRefused = null;
        // The file must go first, since a directory cannot be created where a file of that name
        // exists.
        File.Delete(path);
        Directory.CreateDirectory(path);
        corvix.Corvix.SetConfigValue("d", "4");
        Assert.Equal("4", corvix.Corvix.GetConfigValue("d"));
        Assert.Contains(Log, l => l.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_configuration_lives_under_the_users_data_folder()
    {
        // Drops the fixture's path in favour of the default. The test looks at the path without
        // storing a value, because a write here would land in the real user's data folder.
        CorvixSimulation.Reset();
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "EggCatch");
        Assert.StartsWith(expected, CorvixSimulation.ConfigStorePath);
    }

    /// <summary>
    /// Records the answer for the waiting test. Error stays null both on success and before any
    /// answer, so it means something only once Done is set.
    /// </summary>
    private sealed class Callback : ICorvixInitCallback, IDisposable
    {
        public void Dispose() => Done.Dispose();

        public readonly ManualResetEventSlim Done = new();
        public int Calls;
        public int? Error;
        public int Thread;
        public object? Context;

        /// <summary>
        /// The context is stored before Answer sets Done, so a test released by the event can
        /// already read it.
        /// </summary>
        public void onInitSuccess(object? context) { Context = context; Answer(null); }
        public void onInitFailure(int errorId) => Answer(errorId);

        private void Answer(int? error)
        {
            Error = error;
            Thread = Environment.CurrentManagedThreadId;
            // The atomic count stays right even if two answers arrive on different threads at
            // once.
            Interlocked.Increment(ref Calls);
            Done.Set();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void The_Java_start_up_answers_once_on_another_thread_with_the_configured_outcome(int outcome)
    {
        CorvixSimulation.InitOutcome = outcome;
        CorvixSimulation.InitDelayMs = 20;
        using var cb = new Callback();
        var activity = new object();
        JavaCorvixSdk.init(activity, cb);
        Assert.True(cb.Done.Wait(TimeSpan.FromSeconds(5)));
        // Waits longer than the 20 ms start-up delay, to give a wrong second answer time to arrive
        // before the count is checked.
        Thread.Sleep(30);
        Assert.Equal(1, cb.Calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, cb.Thread);
        // Outcome 0 means success and leaves Error null; any other value must come back as the
        // error id.
        Assert.Equal(outcome == 0 ? null : outcome, cb.Error);
        if (outcome == 0)
            Assert.Same(activity, cb.Context);
    }

    [Fact]
    public void The_Java_start_up_can_be_told_never_to_answer()
    {
        CorvixSimulation.InitNeverAnswers = true;
        CorvixSimulation.InitDelayMs = 0;
        using var cb = new Callback();
        JavaCorvixSdk.init(null, cb);
        // With no delay configured, an answer would arrive well within the 100 ms.
        Assert.False(cb.Done.Wait(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void Controller_events_arrive_in_order_on_the_thread_that_pumps()
    {
        var seen = new List<string>();
        var threads = new HashSet<int>();
        PublicNativeImporter.corvix_OnButtonUpdate((b, e) => { seen.Add($"button {b} {e}"); threads.Add(Environment.CurrentManagedThreadId); });
        PublicNativeImporter.corvix_OnControllerCalibration((h, p) => { seen.Add($"hand {h} {p:0}"); threads.Add(Environment.CurrentManagedThreadId); });
        PublicNativeImporter.corvix_doBLEScanning();
        Assert.True(CorvixSimulation.Controllers.Scanning);
        var pad = CorvixSimulation.Controllers;
        // The presses come from another thread, and Join makes sure both are queued before the
        // check that no handler has run yet.
        var t = new Thread(() => { pad.Press(SimulatedControllers.A); pad.Release(SimulatedControllers.A); });
        t.Start();
        t.Join();
        Assert.Empty(seen);
        PublicNativeImporter.Pump();
        Assert.Equal(["button 4 2", "button 4 1"], seen);

        seen.Clear();
        pad.StartCalibration(1);
        // Pumping before advancing lets the first report fall at time 0. The 26 pumps cover 0 to
        // 2.5 s but 21 reports are expected, so nothing may follow the one at 100.
        for (var i = 0; i <= 25; i++)
        {
            PublicNativeImporter.Pump();
            Clock.Advance(0.1);
        }
        Assert.Equal("hand 1 0", seen[0]);
        Assert.Equal("hand 1 100", seen[^1]);
        Assert.Equal(21, seen.Count);
        // The set holds one id although the buttons were pressed on another thread: handlers run
        // on the thread that calls Pump.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);

        // Each axis is limited to the range -1 to 1 on its own: y goes from -2 to -1 while x keeps
        // 0.5.
        pad.Stick = (0.5f, -2f);
        PublicNativeImporter.corvix_getStickPosition(out var x, out var y);
        Assert.Equal((0.5f, -1f), (x, y));
        PublicNativeImporter.corvix_Recenter(1, 0.1f, 3.2f);
        Assert.Equal((1, 0.1f, 3.2f), pad.LastRecenter);
        Assert.Contains("corvix_Recenter: user 1, sensor rotation 0.1000 rad, yaw 3.2000 rad", Log);
    }
}
