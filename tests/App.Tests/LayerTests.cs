using System.Reflection;

namespace App.Tests;

/// <summary>
/// The layers as the compiler built them: each assembly of ours references only the layers below it. The system
/// and the scenes never see a sensor backend (the simulator) nor the body model the backends share; only the desktop
/// wiring and the app do. The binding opens its internals to no backend: a backend is built on its public surface.
/// </summary>
public sealed class LayerTests
{
    private static readonly string[] Ours = ["Engine", "Corvix", "Corvix.Body", "Corvix.Sim", "Corvix.Camera", "EggCatch", "Scenes", "Desktop", "EggCatch.App"];

    private static string[] ReferencesOf(string assembly) =>
        [.. Assembly.Load(assembly).GetReferencedAssemblies().Select(static a => a.Name!).Where(Ours.Contains).Order(StringComparer.Ordinal)];

    [Theory]
    [InlineData("Engine", "")]
    [InlineData("Corvix", "")]
    [InlineData("Corvix.Body", "Corvix")]
    [InlineData("Corvix.Sim", "Corvix Corvix.Body")]
    [InlineData("Corvix.Camera", "Corvix Corvix.Body")]
    [InlineData("EggCatch", "Corvix Engine")]
    [InlineData("Scenes", "Corvix EggCatch Engine")]
    [InlineData("Desktop", "Corvix Corvix.Body Corvix.Camera Corvix.Sim EggCatch Engine Scenes")]
    public void Each_layer_references_only_the_layers_below_it(string assembly, string allowed)
    {
        var may = allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var beyond = ReferencesOf(assembly).Except(may).ToArray();
        Assert.True(beyond.Length == 0, $"{assembly} references {string.Join(", ", beyond)}, which it may not use");
    }

    [Theory]
    [InlineData("EggCatch", "Corvix.Sim")]
    [InlineData("EggCatch", "Corvix.Body")]
    [InlineData("Scenes", "Corvix.Sim")]
    [InlineData("Scenes", "Corvix.Body")]
    [InlineData("EggCatch", "Corvix.Camera")]
    [InlineData("Scenes", "Corvix.Camera")]
    public void The_system_and_the_scenes_never_reference_a_backend_or_the_body_model(string assembly, string never)
    {
        Assert.DoesNotContain(never, ReferencesOf(assembly));
    }

    [Theory]
    [InlineData("Corvix", "Bench Corvix.Tests EggCatch.Tests")]
    [InlineData("Corvix.Body", "")]
    public void The_binding_and_the_body_model_open_their_internals_to_tests_and_benchmarks_only(string assembly, string expected)
    {
        var friends = Assembly.Load(assembly).GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(static a => a.AssemblyName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(' ', friends));
    }

    [Fact]
    public void The_desktop_wiring_does_reference_both_backends()
    {
        // The checks above would pass vacuously if a backend's or the body model's assembly were renamed.
        Assert.Contains("Corvix.Sim", ReferencesOf("Desktop"));
        Assert.Contains("Corvix.Camera", ReferencesOf("Desktop"));
        Assert.Contains("Corvix.Body", ReferencesOf("Corvix.Sim"));
        Assert.Contains("Corvix.Body", ReferencesOf("Corvix.Camera"));
    }
}
