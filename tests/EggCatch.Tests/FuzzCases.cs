namespace EggCatch.Tests;

/// <summary>How many cases a fuzz test runs: EGGCATCH_FUZZ_CASES, 2000 when it is not set.</summary>
internal static class FuzzCases
{
    public const string Variable = "EGGCATCH_FUZZ_CASES";

    public static int Count =>
        int.TryParse(Environment.GetEnvironmentVariable(Variable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 2000;
}
