using System.Reflection;

namespace App.Tests;

/// <summary>
/// The layers as the compiler built them: each assembly of ours references only the layers below it. The system
/// and the scenes never see a sensor backend (the simulator); only the desktop wiring and the app do.
/// </summary>
public sealed class LayerTests
{
    private static readonly string[] Ours = ["Engine", "Corvix", "Corvix.Sim", "Corvix.Camera", "EggCatch", "Scenes", "Desktop", "EggCatch.App"];

    private static string[] ReferencesOf(string assembly) =>
        [.. Assembly.Load(assembly).GetReferencedAssemblies().Select(static a => a.Name!).Where(Ours.Contains).Order(StringComparer.Ordinal)];

    [Theory]
    [InlineData("Engine", "")]
    [InlineData("Corvix", "")]
    [InlineData("Corvix.Sim", "Corvix")]
    [InlineData("Corvix.Camera", "Corvix")]
    [InlineData("EggCatch", "Corvix Engine")]
    [InlineData("Scenes", "Corvix EggCatch Engine")]
    [InlineData("Desktop", "Corvix Corvix.Camera Corvix.Sim EggCatch Engine Scenes")]
    public void Each_layer_references_only_the_layers_below_it(string assembly, string allowed)
    {
        var may = allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var beyond = ReferencesOf(assembly).Except(may).ToArray();
        Assert.True(beyond.Length == 0, $"{assembly} references {string.Join(", ", beyond)}, which it may not use");
    }

    [Theory]
    [InlineData("EggCatch")]
    [InlineData("Scenes")]
    public void The_system_and_the_scenes_never_reference_a_backend(string assembly)
    {
        Assert.DoesNotContain("Corvix.Sim", ReferencesOf(assembly));
        Assert.DoesNotContain("Corvix.Camera", ReferencesOf(assembly));
    }

    [Fact]
    public void The_desktop_wiring_does_reference_both_backends()
    {
        // The check above would pass vacuously if a backend's assembly were renamed.
        Assert.Contains("Corvix.Sim", ReferencesOf("Desktop"));
        Assert.Contains("Corvix.Camera", ReferencesOf("Desktop"));
    }
}
