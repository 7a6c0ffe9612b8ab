#version 330
// The user segment cloud: every vertex belongs to one copy of the sample mesh, one copy per depth sample. The
// copy's texel (second texture coordinate) gives the sample's depth, camera colour and user colour; the vertex's
// slot in the sample mesh (third texture coordinate, carried in the tangent) picks its offset.
in vec3 vertexPosition;
in vec2 vertexTexCoord2;
in vec4 vertexTangent;
uniform mat4 mvp;
uniform sampler2D _DepthTex;
uniform sampler2D _RGBTex;
uniform sampler2D _SegmentationTex;
uniform vec4 _Offsets[128];
uniform float fX;
uniform float fY;
uniform vec4 _SegmZeroColor;
uniform int _ShowBorders;
out vec4 fragColor;

const vec3 BorderColor = vec3(1.0, 0.55, 0.1);

void main()
{
    vec2 uv = vertexTexCoord2;
    float depth = textureLod(_DepthTex, uv, 0.0).r * 16.384; // metres
    vec4 rgb = textureLod(_RGBTex, uv, 0.0);
    vec4 seg = textureLod(_SegmentationTex, uv, 0.0);
    bool user = distance(seg, _SegmZeroColor) > 0.02;
    // No depth reading, or the background switched off (a zero colour of alpha 0): the whole sample goes away.
    if (depth <= 0.0 || (!user && rgb.a < 0.5))
    {
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        fragColor = vec4(0.0);
        return;
    }
    int k = int(vertexTangent.x + 0.5);
    vec3 centre = vec3((uv.x - 0.5) / fX * depth, (0.5 - uv.y) / fY * depth, depth);
    gl_Position = mvp * vec4(centre + _Offsets[k].xyz * depth, 1.0);

    vec3 colour = user ? mix(rgb.rgb, seg.rgb, 0.7) : rgb.rgb;
    if (_ShowBorders == 1)
    {
        // The left, right and top edges of the sensor's frame: a user who touches them is drawn darker.
        vec2 texels = vec2(textureSize(_DepthTex, 0));
        vec2 cell = uv * texels;
        if (cell.x < 1.0 || cell.x > texels.x - 1.0 || cell.y < 1.0)
            colour = BorderColor;
    }
    fragColor = vec4(colour, 1.0);
}
