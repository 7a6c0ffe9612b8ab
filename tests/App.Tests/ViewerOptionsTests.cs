/*
 * Checks the two ways of setting the viewer's options. Command lines go through Parse, which hands
 * back the exit code, the error text and the options. Settings go through a real file in a
 * temporary folder, which a test writes itself or leaves to be created, and are then read from the
 * loaded object. A bad command-line value ends with no options at all, while a bad setting leaves
 * its property null and adds a problem.
 */
using System.Net;
using EggCatch;
using Scenes;

namespace App.Tests;

/// <summary>The viewer's command-line options and settings: the role, the destination and the port.</summary>
public sealed class ViewerOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder; the
    /// command-line tests leave it uncreated.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-viewer-options", Guid.NewGuid().ToString("N"));

    private static (int Code, string Err, AppOptions? Options) Parse(params string[] args)
    {
        var (code, _, error, options) = CommandLineParse.Run(args);
        return (code, error, options);
    }

    /// <summary>
    /// A mode alone moves the start from scene 0 to the game scene, but an explicit --scene 0 still
    /// wins, so a given 0 must stay distinct from no scene given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, 0)]
    [InlineData(new[] { "--mode", "viewer" }, Mode.Viewer, SceneList.Game)]
    [InlineData(new[] { "--mode", "player" }, Mode.Player, SceneList.Game)]
    [InlineData(new[] { "--mode", "viewer", "--scene", "0" }, Mode.Viewer, 0)]
    public void A_role_on_the_command_line_starts_in_the_game_scene_unless_a_scene_is_given(string[] args, Mode? mode, int scene)
    {
        var (code, err, options) = Parse(args);
        Assert.True(code == 0, err);
        Assert.Equal(mode, options!.Mode);
        Assert.Equal(scene, options.Scene);
    }

    [Fact]
    public void The_destination_and_port_are_taken_as_given()
    {
        var (code, err, options) = Parse("--sync-address", "127.0.0.1", "--sync-port", "40001", "--realtime");
        Assert.True(code == 0, err);
        Assert.Equal(IPAddress.Loopback, options!.SyncAddress);
        Assert.Equal(40001, options.SyncPort);
        Assert.True(options.Realtime);
        Assert.Null(Parse().Options!.SyncAddress);
    }

    /// <summary>
    /// Here ::1 is IPv6, localhost is a name, and 10.1 is a short form that IPAddress.Parse alone
    /// would accept as 10.0.0.1. Ports 0 and 65536 lie just outside 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("--mode", "spectator", "spectator")]
    [InlineData("--sync-address", "::1", "--sync-address")]
    [InlineData("--sync-address", "localhost", "--sync-address")]
    [InlineData("--sync-address", "10.1", "--sync-address")]
    [InlineData("--sync-port", "0", "--sync-port")]
    [InlineData("--sync-port", "65536", "--sync-port")]
    [InlineData("--sync-port", "x", "--sync-port")]
    public void A_bad_role_address_or_port_ends_with_exit_code_1_and_the_reason(string option, string value, string reason)
    {
        var (code, err, options) = Parse(option, value);
        Assert.Equal(1, code);
        Assert.Null(options);
        Assert.Contains(reason, err, StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_file_may_name_the_destination_and_port_and_bad_values_are_reported()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, AppSettings.SettingsFileName);
        File.WriteAllText(file, "syncAddress=127.0.0.2\nsyncPort=40002\n");
        var settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Equal(IPAddress.Parse("127.0.0.2"), settings.SyncAddress);
        Assert.Equal(40002, settings.SyncPort);
        Assert.Empty(settings.Problems);

        File.WriteAllText(file, "syncAddress=fe80::1\nsyncPort=-5\n");
        // A new object holds nothing from the first file, so the nulls below come from the second.
        settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Null(settings.SyncAddress);
        Assert.Null(settings.SyncPort);
        Assert.Equal(2, settings.Problems.Count);
    }

    [Fact]
    public void A_fresh_settings_file_documents_the_sync_without_setting_a_destination()
    {
        // The folder does not exist yet; Locate and Load must create it and the file, or the read
        // below throws.
        var settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Null(settings.SyncAddress);
        Assert.Contains("# syncAddress=255.255.255.255", File.ReadAllText(settings.SettingsFile), StringComparison.Ordinal);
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
