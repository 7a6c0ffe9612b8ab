namespace Engine.Rendering;

/// <summary>A model file that cannot be used: the message names the file and what is wrong with it.</summary>
public sealed class ModelLoadException : Exception
{
    public ModelLoadException()
    {
    }

    public ModelLoadException(string message)
        : base(message)
    {
    }

    public ModelLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ModelLoadException(string path, string problem, Exception? inner)
        : base($"Model '{path}': {problem}", inner)
    {
        FilePath = path;
    }

    /// <summary>The file that failed to load.</summary>
    public string FilePath { get; } = "";
}
