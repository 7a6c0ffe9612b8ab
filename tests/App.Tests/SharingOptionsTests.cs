/*
 * Checks the two sources of the sharing choice one at a time. Parse runs the command line through
 * CommandLineParse and keeps the code, the error text and the options; the settings tests load a
 * file through AppSettings. In both, null means that the source says nothing, which differs from
 * an explicit off.
 */
namespace App.Tests;

/// <summary>Whether a Player shares its game: the command line, then the settings file, then on.</summary>
public sealed class SharingOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-sharing-options", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The options are null when parsing fails, so callers look at the code first.
    /// </summary>
    private static (int Code, string Err, AppOptions? Options) Parse(params string[] args)
    {
        var (code, _, error, options) = CommandLineParse.Run(args);
        return (code, error, options);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--sharing", "on" }, true)]
    [InlineData(new[] { "--sharing", "off" }, false)]
    public void The_command_line_may_switch_sharing(string[] args, bool? sharing)
    {
        var (code, err, options) = Parse(args);
        Assert.True(code == 0, err);
        Assert.Equal(sharing, options!.Sharing);
    }

    [Fact]
    public void A_value_other_than_on_or_off_is_wrong_use()
    {
        var (code, err, options) = Parse("--sharing", "maybe");
        Assert.Equal(1, code);
        Assert.Null(options);
        Assert.Contains("maybe", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown value leaves the choice at null and counts as one problem, while an empty file is
    /// no problem at all.
    /// </summary>
    [Theory]
    [InlineData("sharing=off\n", false, 0)]
    [InlineData("sharing=on\n", true, 0)]
    [InlineData("sharing=sometimes\n", null, 1)]
    [InlineData("", null, 0)]
    public void The_settings_file_may_switch_sharing_and_a_bad_value_is_reported(string contents, bool? sharing, int problems)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, AppSettings.SettingsFileName), contents);
        var settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Equal(sharing, settings.Sharing);
        Assert.Equal(problems, settings.Problems.Count);
    }

    [Fact]
    public void A_fresh_settings_file_documents_the_sharing_key()
    {
        // The folder doesn't exist yet, so Load itself has to write the file read below. Its
        // sharing line is commented out, which is why Sharing stays null.
        var settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Null(settings.Sharing);
        Assert.Contains("# sharing=on", File.ReadAllText(settings.SettingsFile), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_dir))
                Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
