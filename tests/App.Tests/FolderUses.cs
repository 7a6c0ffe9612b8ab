using System.Reflection;
using System.Reflection.Emit;

namespace App.Tests;

/// <summary>
/// Which namespaces of one assembly use which others, as compiled: base types, interfaces, attributes, the types of
/// fields, properties, events, parameters, returns and locals, and every type, method and field a method body names.
/// A namespace is a folder, so this is the folder graph; a <c>using</c> line that nothing needs adds no edge.
/// </summary>
internal static class FolderUses
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(static f => (OpCode)f.GetValue(null)!)
        .ToDictionary(static o => o.Value);

    /// <summary>
    /// Each namespace of <paramref name="assembly"/> with the other namespaces of it that it uses, and for each of
    /// those the types it uses there (for the message of a failing check).
    /// </summary>
    public static SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> Of(Assembly assembly)
    {
        var graph = new SortedDictionary<string, SortedDictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            var from = NamespaceOf(type);
            if (from is null)
                continue;
            if (!graph.TryGetValue(from, out var uses))
                graph[from] = uses = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
            void Use(Type? used)
            {
                foreach (var t in Parts(used))
                {
                    if (t.Assembly != assembly || NamespaceOf(t) is not { } to || to == from)
                        continue;
                    if (!uses.TryGetValue(to, out var types))
                        uses[to] = types = new SortedSet<string>(StringComparer.Ordinal);
                    types.Add(t.Name);
                }
            }
            foreach (var used in UsesOf(type))
                Use(used);
        }
        return graph;
    }

    /// <summary>
    /// The edges of <paramref name="graph"/> that <paramref name="may"/> does not allow, as "from -> to (types)".
    /// </summary>
    public static string[] Undeclared(
        SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> graph,
        Func<string, string, IReadOnlySet<string>, bool> may) =>
    [
        .. graph.SelectMany(e => e.Value
            .Where(use => !may(e.Key, use.Key, use.Value))
            .Select(use => $"{e.Key} -> {use.Key} ({string.Join(", ", use.Value)})")),
    ];

    /// <summary>A cycle of <paramref name="graph"/> as "a -> b -> a", or null where it has none.</summary>
    public static string? FindCycle(SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> graph)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        string? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (var next in graph.GetValueOrDefault(node)?.Keys.ToArray() ?? [])
            {
                if (state.GetValueOrDefault(next) == 1)
                    return string.Join(" -> ", path.Skip(path.IndexOf(next)).Append(next));
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } cycle)
                    return cycle;
            }
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        foreach (var node in graph.Keys)
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle)
                return cycle;
        return null;
    }

    // A nested type (closures and state machines among them) counts as its outermost type's; the compiler's own
    // top-level helpers have no namespace and are left out.
    private static string? NamespaceOf(Type type)
    {
        while (type.DeclaringType is { } outer)
            type = outer;
        return type.Namespace;
    }

    private static IEnumerable<Type> Parts(Type? type)
    {
        if (type is null)
            yield break;
        if (type.HasElementType)
        {
            foreach (var t in Parts(type.GetElementType()))
                yield return t;
            yield break;
        }
        if (type.IsGenericParameter)
            yield break;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var argument in type.GetGenericArguments())
                foreach (var t in Parts(argument))
                    yield return t;
            type = type.GetGenericTypeDefinition();
        }
        yield return type;
    }

    private static IEnumerable<Type?> UsesOf(Type type)
    {
        yield return type.BaseType;
        foreach (var i in type.GetInterfaces())
            yield return i;
        foreach (var a in type.CustomAttributes)
            yield return a.AttributeType;
        foreach (var f in type.GetFields(Declared))
        {
            yield return f.FieldType;
            foreach (var a in f.CustomAttributes)
                yield return a.AttributeType;
        }
        foreach (var p in type.GetProperties(Declared))
            yield return p.PropertyType;
        foreach (var e in type.GetEvents(Declared))
            yield return e.EventHandlerType;
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo method)
                yield return method.ReturnType;
            foreach (var p in m.GetParameters())
                yield return p.ParameterType;
            foreach (var a in m.CustomAttributes)
                yield return a.AttributeType;
            foreach (var used in BodyUses(m))
                yield return used;
        }
    }

    private static IEnumerable<Type?> BodyUses(MethodBase method)
    {
        var body = method.GetMethodBody();
        if (body is null)
            yield break;
        foreach (var local in body.LocalVariables)
            yield return local.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            var code = il[at] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[at + 1])] : OpCodesByValue[il[at]];
            at += code.Size;
            switch (code.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                    yield return member as Type ?? member?.DeclaringType;
                    if (member is MethodInfo { IsGenericMethod: true } called)
                        foreach (var argument in called.GetGenericArguments())
                            yield return argument;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                default:
                    at += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
