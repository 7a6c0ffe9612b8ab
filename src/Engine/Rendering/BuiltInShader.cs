namespace Engine.Rendering;

/// <summary>The programs the render backend ships with.</summary>
internal enum BuiltInShader
{
    UnlitColor,
    UnlitTexture,
    Lit,
    Sprite,
    Text,
}
