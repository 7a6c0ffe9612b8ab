using Corvix.Tests;

namespace Corvix.Sim.Tests;

/// <summary>
/// The recordings of real people live outside the repository (their licences forbid copying them in): in a
/// shared/realdata folder beside the checkout. Tests that need them skip where they are absent.
/// </summary>
internal static class RealData
{
    public static readonly string? Dir = Find();

    private static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(d.FullName, "shared", "realdata"), Path.Combine(d.FullName, "..", "shared", "realdata") })
                if (Directory.Exists(candidate))
                    return Path.GetFullPath(candidate);
        }
        return null;
    }

    public static string File(string relative) => Path.Combine(Dir!, relative);
}

public sealed class RealDataFactAttribute : FactAttribute
{
    public RealDataFactAttribute()
    {
        if (RealData.Dir is null)
            Skip = "the shared/realdata recordings are not beside this checkout";
    }
}

public sealed class RealDataTheoryAttribute : TheoryAttribute
{
    public RealDataTheoryAttribute()
    {
        if (RealData.Dir is null)
            Skip = "the shared/realdata recordings are not beside this checkout";
    }
}
