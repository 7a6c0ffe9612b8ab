using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A run of textures of which each replaces the one before, such as one picture per camera frame. Every
/// <see cref="Next"/> makes a new texture object; the textures it made before that nothing in the scene holds
/// (no material slot, no sprite) are unused assets then: they are destroyed, and their pixel memory (and, once
/// the renderer sweeps, their GPU copy) go to the new one, without waiting for the garbage collector. A texture
/// that a material holds stays as it is until the material lets go of it; a caller that wants to keep a picture
/// beyond the next one puts it on a material or copies it.
/// </summary>
public sealed class TextureStream
{
    /// <summary>Replaced textures still held, looked at again on every call; older ones are left to the collector.</summary>
    private const int MaxHeld = 8;

    private readonly List<Texture2D> _replaced = new(MaxHeld + 1);
    private Texture2D? _current;

    /// <summary>The texture last made, while it is not destroyed.</summary>
    public Texture2D? Current => _current is { IsDestroyed: false } ? _current : null;

    /// <summary>
    /// A new texture of the given size and format whose pixels are undefined (every pixel is to be written); the
    /// unheld ones made before are destroyed first, so one of the same size lends it its memory.
    /// </summary>
    public Texture2D Next(int width, int height, TextureFormat format)
    {
        if (_current is not null)
            _replaced.Add(_current);
        UnloadUnheld();
        _current = new Texture2D(width, height, format, TextureCreationFlags.DontInitializePixels);
        return _current;
    }

    /// <summary>Forgets the textures made so far without touching them.</summary>
    public void Reset()
    {
        _replaced.Clear();
        _current = null;
    }

    private void UnloadUnheld()
    {
        for (int i = _replaced.Count - 1; i >= 0; i--)
        {
            var t = _replaced[i];
            if (t.IsDestroyed || t.Holders <= 0)
            {
                EngineObject.DestroyImmediate(t);
                _replaced.RemoveAt(i);
            }
        }
        if (_replaced.Count > MaxHeld)
            _replaced.RemoveAt(0);
    }
}
