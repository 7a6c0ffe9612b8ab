namespace Engine.Rendering;

/// <summary>What a named material property holds.</summary>
internal enum MaterialPropertyKind
{
    Color,
    Vector,
    Float,
    Int,
    Texture,
    VectorArray,
    FloatArray,
}
