#version 330
// The depth surface: one vertex per depth pixel, all at the origin; the first texture coordinate is the pixel's
// texel, from which the depth places the vertex. Vertices where the depth jumps (a silhouette against the room)
// or that show nothing are marked, and the fragments between them are dropped, so no skin stretches across.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform sampler2D _DepthTex;
uniform sampler2D _RGBTex;
uniform sampler2D _SegmentationTex;
uniform float fX;
uniform float fY;
uniform int _ShowBackground;
uniform int _ShowBorders;
out vec4 fragColor;
out float fragKeep;

const vec3 BorderColor = vec3(1.0, 0.55, 0.1);

float depthAt(vec2 uv)
{
    return textureLod(_DepthTex, uv, 0.0).r * 16.384;
}

void main()
{
    vec2 uv = vertexTexCoord;
    vec2 texels = vec2(textureSize(_DepthTex, 0));
    vec2 step = 1.0 / texels;
    float depth = depthAt(uv);
    vec4 rgb = textureLod(_RGBTex, uv, 0.0);
    vec4 seg = textureLod(_SegmentationTex, uv, 0.0);
    bool user = seg.a > 0.5;

    float jump = 0.0;
    jump = max(jump, abs(depthAt(uv + vec2(step.x, 0.0)) - depth));
    jump = max(jump, abs(depthAt(uv - vec2(step.x, 0.0)) - depth));
    jump = max(jump, abs(depthAt(uv + vec2(0.0, step.y)) - depth));
    jump = max(jump, abs(depthAt(uv - vec2(0.0, step.y)) - depth));
    bool keep = depth > 0.0 && jump < 0.05 + 0.03 * depth && (user || _ShowBackground == 1);
    fragKeep = keep ? 1.0 : 0.0;

    vec3 p = vec3((uv.x - 0.5) / fX * depth, (0.5 - uv.y) / fY * depth, depth);
    gl_Position = mvp * vec4(p, 1.0);

    vec3 colour = user ? mix(rgb.rgb, seg.rgb, 0.7) : rgb.rgb;
    vec2 cell = uv * texels;
    if (_ShowBorders == 1 && (cell.x < 3.0 || cell.x > texels.x - 3.0 || cell.y < 3.0))
        colour = BorderColor;
    fragColor = vec4(colour, 1.0);
}
