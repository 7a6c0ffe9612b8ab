using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>The scenario guide's three examples (docs/scenarios): each plays in the app as the guide says, and the guide quotes the files as they are.</summary>
public sealed partial class ScenarioGuideTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-guide-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Example(string name) => Path.Combine(AppContext.BaseDirectory, "Scenarios", name + ".txt");

    /// <summary>Each row: the example, the frames to play, and the summary line it ends on.</summary>
    public static TheoryData<string, int, string> Runs => new()
    {
        // Four broken eggs by about 18 s: the game-over text stands, the state is still Game.
        { "lose-a-game", 1200, "^scene=3 state=Game catches=[0-2] broken=[4-9] " },
        // The calibration succeeded once (the menu), then the second hold broke off: still the menu, never a game.
        { "long-hold", 900, "^scene=3 state=Menu catches=0 broken=0 " },
        { "walk-about", 900, "^scene=3 state=Menu catches=0 broken=0 " },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void An_example_plays_in_the_app_to_what_the_guide_says(string name, int frames, string summary)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppCommandLine.Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "3",
            "--sensor", "scenario:" + Example(name), "--data-dir", Path.Combine(_dir, name)], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Matches(summary, output.ToString());
    }

    [Fact]
    public void The_guide_quotes_each_example_without_its_comments()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "scenarios.md"));
        foreach (var name in new[] { "lose-a-game", "long-hold", "walk-about" })
        {
            var statements = File.ReadAllLines(Example(name)).Where(l => l.Length > 0 && !l.StartsWith('#'));
            var section = guide[guide.IndexOf("### " + name + ".txt", StringComparison.Ordinal)..];
            var block = CodeBlock().Match(section);
            Assert.True(block.Success, name);
            Assert.Equal(statements, block.Groups[1].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [GeneratedRegex("```\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CodeBlock();

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "EggCatch.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }
}
