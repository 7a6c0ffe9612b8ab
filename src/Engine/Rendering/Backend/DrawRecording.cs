using Raylib_cs;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Backend;

/// <summary>
/// What the renderer drew of one frame's scene, raylib call by raylib call: each view's box, clear colour and
/// matrices, and each mesh drawn with its uniforms, bound textures, matrix and culling. A benchmark replays it as a
/// bare raylib program drawing the same meshes with the same materials (<see cref="RaylibRenderer.Recording"/>).
/// </summary>
internal sealed class DrawRecording
{
    public readonly List<View> Views = [];
    public readonly List<Draw> Draws = [];

    /// <summary>One camera's view: the box, the clear colour (null: not cleared), the sky's two colours, the matrices as raylib takes them.</summary>
    public sealed record View(int X, int Y, int Width, int Height, RlColor? Clear, (RlColor Top, RlColor Horizon)? Sky, Num.Matrix4x4 Projection, Num.Matrix4x4 ModelView, int FirstDraw)
    {
        public int DrawCount { get; set; }
    }

    /// <summary>One uniform set before a draw: a vector, float, int (in <see cref="Value"/>'s X) or an array.</summary>
    public readonly record struct Uniform(RlShader Program, int Location, ShaderUniformDataType Type, Num.Vector4 Value, Array? Values);

    /// <summary>One texture bound to a material map slot for a draw.</summary>
    public readonly record struct Binding(int Slot, RlTexture Texture, int Location);

    /// <summary>One mesh drawn; an overlay is drawn after the rest, without the depth test. <see cref="Source"/>: the renderer it came from.</summary>
    public sealed record Draw(RlMesh Mesh, Raylib_cs.Material Material, Num.Matrix4x4 Transform, bool Flipped, bool Transparent, bool Overlay, Uniform[] Uniforms, Binding[] Bindings, Renderer Source);

    // The draw being recorded.
    internal readonly List<Uniform> PendingUniforms = [];
    internal readonly List<Binding> PendingBindings = [];
}
