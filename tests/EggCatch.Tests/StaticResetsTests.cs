/*
 * Searches the assembly of StaticResets by reflection for types that hold changeable static state
 * and fails with the names of those not registered with StaticReset, so that their values cannot
 * leak unnoticed from one test into the next.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace EggCatch.Tests;

public sealed class StaticResetsTests
{
    /// <summary>Static fields that can change while the program runs: writable ones, and read-only collections.</summary>
    private static bool IsMutableStatic(FieldInfo f)
    {
        // Backing fields of auto-properties and events carry the compiler-generated attribute too,
        // yet hold real state, so they are let back in.
        if (f.IsLiteral || f.GetCustomAttribute<CompilerGeneratedAttribute>() is not null && !IsEventOrAutoProperty(f))
            return false;
        if (!f.IsInitOnly)
            return true;
        // A read-only reference can still point to a collection whose contents change; string is
        // enumerable but immutable.
        return typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string);
    }

    private static bool IsEventOrAutoProperty(FieldInfo f) =>
        f.Name.Contains("k__BackingField", StringComparison.Ordinal) || typeof(Delegate).IsAssignableFrom(f.FieldType);

    [Fact]
    public void Every_class_with_mutable_statics_is_in_the_reset_list()
    {
        // Registration must come first, or the set read next could lack types.
        StaticResets.RegisterAll();
        var registered = StaticReset.RegisteredTypes.ToHashSet();
        var missing = typeof(StaticResets).Assembly.GetTypes()
            .Where(t => t != typeof(StaticResets) && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .Where(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(IsMutableStatic))
            .Where(t => !registered.Contains(t))
            .Select(t => t.FullName)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
        Assert.True(missing.Length == 0, "Classes with mutable statics that the reset list misses: " + string.Join(", ", missing));
    }
}
