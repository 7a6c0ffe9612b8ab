namespace Engine.Platform;

/// <summary>What an optional plug-in's class offers to a lookup by name: static properties and methods of its objects.</summary>
public interface IPluginClass
{
    /// <summary>The value of a static property; throws <see cref="MissingMemberException"/> when there is none.</summary>
    object? GetStatic(string property);

    /// <summary>Calls a method without arguments on one of the class's objects; throws when it is missing or fails.</summary>
    object? Call(object? target, string method);
}

/// <summary>
/// Optional plug-ins (VR runtimes and the like) that the game looks up by class name at run time, as it would find
/// them by reflection: a plug-in that is present registers its classes here. The game's own classes are searched
/// before those of other assemblies.
/// </summary>
public static class PluginClasses
{
    private static readonly Dictionary<string, IPluginClass> Own = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, IPluginClass> Others = new(StringComparer.Ordinal);

    /// <summary>Registers a class by name, as one of the game's own (<paramref name="ownAssembly"/>) or of another assembly.</summary>
    public static void Register(string className, IPluginClass implementation, bool ownAssembly = false)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(implementation);
        (ownAssembly ? Own : Others)[className] = implementation;
    }

    /// <summary>The class of that name, the game's own first, then any other; null when no plug-in has it.</summary>
    public static IPluginClass? Find(string className) =>
        Own.TryGetValue(className, out var own) ? own : Others.GetValueOrDefault(className);

    internal static void Reset()
    {
        Own.Clear();
        Others.Clear();
    }
}
