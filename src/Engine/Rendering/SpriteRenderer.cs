using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Draws a sprite as a flat quad in the object's x-y plane, facing −z, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Mesh? _quad;
    private Sprite? _quadSprite;

    public Sprite? Sprite { get; set; }

    /// <summary>Tint, multiplied with the sprite's pixels and the material's "_Color".</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override Shader DefaultShader => Shader.SpriteDefault;

    public override Bounds Bounds
    {
        get
        {
            var quad = QuadMesh();
            return quad is null ? base.Bounds : RenderMath.TransformBounds(quad.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The quad for the current sprite in object space (pivot at the origin), rebuilt when the sprite changes.</summary>
    internal Mesh? QuadMesh()
    {
        var sprite = Sprite;
        if (sprite is null)
            return null;
        if (_quad is not null && ReferenceEquals(_quadSprite, sprite))
            return _quad;
        var size = sprite.Size;
        float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
        var (uvMin, uvMax) = sprite.UvRect;
        _quad ??= new Mesh { Name = "Sprite quad" };
        _quad.Clear();
        _quad.Vertices =
        [
            new Vector3(x0, y0, 0f), new Vector3(x0, y0 + size.Y, 0f),
            new Vector3(x0 + size.X, y0 + size.Y, 0f), new Vector3(x0 + size.X, y0, 0f),
        ];
        _quad.UV = [new Vector2(uvMin.X, uvMin.Y), new Vector2(uvMin.X, uvMax.Y), new Vector2(uvMax.X, uvMax.Y), new Vector2(uvMax.X, uvMin.Y)];
        _quad.Normals = [Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back];
        _quad.Triangles = [0, 1, 2, 0, 2, 3];
        _quadSprite = sprite;
        return _quad;
    }
}
