#version 330
// Outline of the chosen layers from "_NormalsDepthTex": a Roberts cross over depth (relative jump)
// and normals at a distance of _Thickness pixels. The pipeline's camera normals texture holds the
// depth of all opaque geometry; an outline pixel behind nearer geometry of other layers is left out.
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _NormalsDepthTex;
uniform sampler2D _CameraNormalsTexture;
uniform vec4 _ScreenParams;
uniform vec4 _ProjectionParams;
uniform float _Thickness;
uniform vec4 _Color;
uniform float _DepthThreshold;
uniform float _NormalThreshold;
uniform float _Depth_Fadeout_Hardness;
uniform float _Depth_Fadeout_Threshold;
uniform float Use_Depth_Fadeout;
out vec4 fragColor;

// Normal and depth of a sample; an empty pixel (zero normal) reads as very far with no normal.
vec4 sampleND(vec2 uv, out bool covered)
{
    vec4 s = texture(_NormalsDepthTex, uv);
    covered = dot(s.xyz, s.xyz) > 0.25;
    return covered ? s : vec4(0.0, 0.0, 0.0, 1e6);
}

void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec2 px = _ScreenParams.zw * max(_Thickness, 0.0) * 0.5;
    bool c0, c1, c2, c3;
    vec4 s0 = sampleND(v_uv + vec2(-px.x, -px.y), c0);
    vec4 s1 = sampleND(v_uv + vec2( px.x,  px.y), c1);
    vec4 s2 = sampleND(v_uv + vec2( px.x, -px.y), c2);
    vec4 s3 = sampleND(v_uv + vec2(-px.x,  px.y), c3);
    if (!(c0 || c1 || c2 || c3))
    {
        fragColor = src;
        return;
    }
    float nearest = min(min(s0.w, s1.w), min(s2.w, s3.w));
    float jump = max(abs(s0.w - s1.w), abs(s2.w - s3.w));
    float depthEdge = jump * _DepthThreshold > max(nearest, 1e-3) * 1.0 ? 1.0 : 0.0;
    float normalDiff = length(s0.xyz - s1.xyz) + length(s2.xyz - s3.xyz);
    float normalEdge = (c0 && c1 && c2 && c3 && normalDiff > _NormalThreshold) ? 1.0 : 0.0;
    float edge = max(depthEdge, normalEdge);

    // Hidden behind nearer geometry of other layers: no outline there.
    vec4 scene = texture(_CameraNormalsTexture, v_uv);
    bool sceneCovered = dot(scene.xyz, scene.xyz) > 0.25;
    if (sceneCovered && scene.w < nearest * 0.97)
        edge = 0.0;

    float fade = 1.0;
    if (Use_Depth_Fadeout > 0.5)
    {
        float d = clamp(nearest * _ProjectionParams.w, 0.0, 1.0);
        float start = _Depth_Fadeout_Threshold * _Depth_Fadeout_Hardness;
        fade = 1.0 - smoothstep(start, max(_Depth_Fadeout_Threshold, start + 1e-5), d);
    }
    float k = clamp(edge * fade * _Color.a, 0.0, 1.0);
    fragColor = vec4(mix(src.rgb, _Color.rgb, k), src.a);
}
