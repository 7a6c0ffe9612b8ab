namespace Engine.Core;

/// <summary>A named builder that makes a fresh object tree each time it is instantiated.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> _build;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal GameObject Build()
    {
        var go = _build();
        if (go is null)
            throw new InvalidOperationException($"Template '{Name}' built no object.");
        return go;
    }

    public override string ToString() => Name;
}
