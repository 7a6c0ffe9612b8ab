using System.Reflection;

namespace App.Tests;

/// <summary>
/// The folders inside the system's and the engine's assemblies, as the compiler built them (see <see cref="FolderUses"/>):
/// each folder uses only the folders it is declared to build on, and the engine's folders form layers.
/// </summary>
public sealed class FolderTests
{
    private const string System = "EggCatch";
    private const string Engine = "Engine";

    // Each subsystem folder of the system with the subsystems it builds on. Calibration reaches the controllers (the
    // feedback shows the wireless controller's calibration) and the game (recentring reads the scene flow's platform
    // and mode); the controllers reach the avatars (the pointer sits on the skeleton avatar's hand); the
    // visualisation draws the skeleton avatar.
    private static readonly Dictionary<string, string[]> Subsystems = new()
    {
        ["Tracking"] = [],
        ["Calibration"] = ["Tracking", "Controllers", "Game"],
        ["Game"] = ["Tracking", "Calibration"],
        ["Controllers"] = ["Tracking", "Avatars"],
        ["Avatars"] = ["Tracking", "Calibration"],
        ["Visualisation"] = ["Tracking", "Avatars"],
    };

    // Inside the game: the egg round uses the menu buttons, the menus start the round, the Viewer's sync follows the
    // round, and the platform records use nothing.
    private static readonly Dictionary<string, string[]> InsideTheGame = new()
    {
        ["Game"] = ["Game.Menus", "Game.Platform"],
        ["Game.Menus"] = ["Game", "Game.Platform"],
        ["Game.Sync"] = ["Game", "Game.Platform"],
        ["Game.Platform"] = [],
    };

    // The engine's folders, each with the folders below it that it may use.
    private static readonly Dictionary<string, string[]> EngineLayers = new()
    {
        ["Timing"] = [],
        ["Maths"] = ["Timing"],
        ["Platform"] = ["Maths", "Timing"],
        ["Input"] = ["Maths", "Timing", "Platform"],
        ["Core"] = ["Maths", "Timing", "Platform", "Input"],
        ["Animation"] = ["Maths", "Timing", "Platform", "Core"],
        ["Audio"] = ["Maths", "Timing", "Platform", "Core"],
        ["Rendering"] = ["Maths", "Timing", "Platform", "Core", "Animation"],
        ["UI"] = ["Maths", "Timing", "Platform", "Input", "Core", "Rendering"],
        ["Physics"] = ["Maths", "Timing", "Platform", "Core", "Rendering"],
        ["Rendering.Backend"] = ["Maths", "Timing", "Platform", "Core", "Rendering", "UI"],
        ["Hosts"] = ["Maths", "Timing", "Platform", "Input", "Core", "Audio", "Rendering", "Rendering.Backend", "UI"],
    };

    private static SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> Graph(string assembly) =>
        FolderUses.Of(Assembly.Load(assembly));

    private static string Folder(string assembly, string ns) => ns == assembly ? "" : ns[(assembly.Length + 1)..];

    private static string SubsystemOf(string folder) => folder.Split('.')[0];

    private static bool SystemMay(string from, string to)
    {
        string f = Folder(System, from), t = Folder(System, to);
        if (f.Length == 0)
            return true; // the assembly's own wiring (static resets, frame order) names every folder
        if (t.Length == 0)
            return false;
        if (SubsystemOf(f) == SubsystemOf(t))
            return InsideTheGame.TryGetValue(f, out var inner) && inner.Contains(t);
        return Subsystems.TryGetValue(SubsystemOf(f), out var below) && below.Contains(SubsystemOf(t));
    }

    private static bool EngineMay(string from, string to, IReadOnlySet<string> _) =>
        EngineLayers.TryGetValue(Folder(Engine, from), out var below) && below.Contains(Folder(Engine, to));

    [Fact]
    public void Each_folder_of_the_system_is_a_declared_one()
    {
        string[] known = [.. Subsystems.Keys, .. InsideTheGame.Keys];
        Assert.DoesNotContain(Graph(System).Keys.Select(ns => Folder(System, ns)), f => f.Length > 0 && !known.Contains(f));
    }

    [Fact]
    public void The_system_folders_use_only_what_they_build_on()
    {
        var undeclared = FolderUses.Undeclared(Graph(System), (from, to, _) => SystemMay(from, to));
        Assert.True(undeclared.Length == 0, "undeclared uses: " + string.Join("; ", undeclared));
    }

    [Fact]
    public void The_engine_folders_use_only_the_layers_below_them()
    {
        var graph = Graph(Engine);
        Assert.DoesNotContain(graph.Keys.Select(ns => Folder(Engine, ns)), f => !EngineLayers.ContainsKey(f));
        var undeclared = FolderUses.Undeclared(graph, EngineMay);
        Assert.True(undeclared.Length == 0, "uses against the layers: " + string.Join("; ", undeclared));
    }

    [Fact]
    public void The_engine_folders_form_no_cycle()
    {
        // Checked on the compiled uses themselves, so a wrong entry in the layer table cannot hide one.
        var cycle = FolderUses.FindCycle(Graph(Engine));
        Assert.True(cycle is null, "a cycle of folders: " + cycle);
    }

    [Fact]
    public void A_use_made_only_inside_a_method_body_is_seen()
    {
        // The maths read the frame's delta time in the SmoothDamp overloads' bodies alone: no field, parameter or
        // signature names the clock, so a reader of signatures would miss this edge.
        var maths = Graph(Engine)["Engine.Maths"];
        Assert.Contains("Time", maths["Engine.Timing"]);
    }
}
