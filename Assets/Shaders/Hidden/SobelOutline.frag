#version 330
#extension GL_ARB_derivative_control : enable
// Sobel edges over three signals of the camera image: luminance (scaled by _ColorSensitivity),
// relative depth and view normals from the renderer's camera normals texture; edges take _OutlineColor.
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _CameraNormalsTexture;
uniform vec4 _ScreenParams;
uniform vec4 _OutlineColor;
#ifdef SPECIALIZED_VALUE
// The device compiles the width in (the pass specialises on it), so the choice below costs nothing.
const float outlineWidth = SPECIALIZED_VALUE;
#else
uniform float _OutlineWidth;
#define outlineWidth _OutlineWidth
#endif
uniform float _DepthThreshold;
uniform float _NormalThreshold;
uniform float _ColorSensitivity;
out vec4 fragColor;

const vec3 LUMA = vec3(0.2126, 0.7152, 0.0722);
const float KX[9] = float[9](-1.0, 0.0, 1.0, -2.0, 0.0, 2.0, -1.0, 0.0, 1.0);
const float KY[9] = float[9](-1.0, -2.0, -1.0, 0.0, 0.0, 0.0, 1.0, 2.0, 1.0);

// Nothing drawn (alpha 0 after the clear) reads as far away.
float depthOf(vec4 nd) { return nd.w > 0.0 ? nd.w : 1e4; }

vec4 edgeColor(vec4 src, vec2 gl, vec2 gd, float normalGradient, float centerDepth)
{
    float colorEdge = length(gl) * _ColorSensitivity > 0.25 ? 1.0 : 0.0;
    float depthEdge = length(gd) / centerDepth > _DepthThreshold ? 1.0 : 0.0;
    float normalEdge = normalGradient > _NormalThreshold * 4.0 ? 1.0 : 0.0;
    float edge = max(colorEdge, max(depthEdge, normalEdge));
    return vec4(mix(src.rgb, _OutlineColor.rgb, edge * _OutlineColor.a), src.a);
}

// Any width: the 3×3 kernel read directly, 9 texels of each texture.
vec4 sobelDirect()
{
    vec4 src = texture(_MainTex, v_uv);
    vec2 px = _ScreenParams.zw * max(outlineWidth, 0.1);
    vec2 gl = vec2(0.0);
    vec2 gd = vec2(0.0);
    vec3 gnx = vec3(0.0);
    vec3 gny = vec3(0.0);
    float centerDepth = depthOf(texture(_CameraNormalsTexture, v_uv));
    for (int i = 0; i < 9; i++)
    {
        vec2 o = vec2(float(i % 3 - 1), float(i / 3 - 1)) * px;
        float l = dot(texture(_MainTex, v_uv + o).rgb, LUMA);
        vec4 nd = texture(_CameraNormalsTexture, v_uv + o);
        float d = depthOf(nd);
        gl += vec2(KX[i], KY[i]) * l;
        gd += vec2(KX[i], KY[i]) * d;
        gnx += KX[i] * nd.xyz;
        gny += KY[i] * nd.xyz;
    }
    return edgeColor(src, gl, gd, sqrt(dot(gnx, gnx) + dot(gny, gny)), centerDepth);
}

#ifdef GL_ARB_derivative_control
// Width 1: the four pixels of a 2×2 shading quad need a 4×4 block of texels between them, so each reads
// only its own texel, its two outer neighbours and the outer corner (4 instead of 9 per texture) and
// takes the inner texels from its quad partners through fine derivatives. The result is the direct
// kernel's. Texture reads dominate the pass on a software rasteriser.
vec4 sobelShared()
{
    // Which lane of the pair am I: the derivative of the coordinate's parity tells the lanes apart.
    vec2 parity = mod(floor(gl_FragCoord.xy), 2.0);
    vec2 dParity = vec2(dFdxFine(parity.x), dFdyFine(parity.y));
    vec2 toPartner = vec2(dFdxFine(gl_FragCoord.x), dFdyFine(gl_FragCoord.y));
    // Lane "first" (the one that subtracts) sees partner = v + d, the other partner = v - d.
    vec2 first = vec2(equal(equal(parity, vec2(0.0)), greaterThan(dParity, vec2(0.0))));
    vec2 side = first * 2.0 - 1.0;
    vec2 outer = -side * toPartner;
    vec2 ts = _ScreenParams.zw;

    vec4 c00 = texture(_MainTex, v_uv);
    vec4 n00 = texture(_CameraNormalsTexture, v_uv);
    vec4 n10 = texture(_CameraNormalsTexture, v_uv + vec2(outer.x, 0.0) * ts);
    vec4 n01 = texture(_CameraNormalsTexture, v_uv + vec2(0.0, outer.y) * ts);
    vec4 n11 = texture(_CameraNormalsTexture, v_uv + outer * ts);
    float l00 = dot(c00.rgb, LUMA);
    float l10 = dot(texture(_MainTex, v_uv + vec2(outer.x, 0.0) * ts).rgb, LUMA);
    float l01 = dot(texture(_MainTex, v_uv + vec2(0.0, outer.y) * ts).rgb, LUMA);
    float l11 = dot(texture(_MainTex, v_uv + outer * ts).rgb, LUMA);
    // Normal and depth (with the far value filled in) travel together in one vec4.
    vec4 a00 = vec4(n00.xyz, depthOf(n00)), a10 = vec4(n10.xyz, depthOf(n10));
    vec4 a01 = vec4(n01.xyz, depthOf(n01)), a11 = vec4(n11.xyz, depthOf(n11));

    // Values of the inner side (the partners' own texels).
    vec4 aI0 = a00 + side.x * dFdxFine(a00);
    vec4 aIO = a01 + side.x * dFdxFine(a01);
    vec4 a0I = a00 + side.y * dFdyFine(a00);
    vec4 aOI = a10 + side.y * dFdyFine(a10);
    vec4 aII = aI0 + side.y * dFdyFine(aI0);
    float lI0 = l00 + side.x * dFdxFine(l00);
    float lIO = l01 + side.x * dFdxFine(l01);
    float l0I = l00 + side.y * dFdyFine(l00);
    float lOI = l10 + side.y * dFdyFine(l10);
    float lII = lI0 + side.y * dFdyFine(lI0);

    // Sobel with the outer side positive; the signs of the two components do not change their lengths.
    vec4 gx = (2.0 * a10 + a11 + aOI) - (2.0 * aI0 + aIO + aII);
    vec4 gy = (2.0 * a01 + a11 + aIO) - (2.0 * a0I + aOI + aII);
    vec2 gl = vec2((2.0 * l10 + l11 + lOI) - (2.0 * lI0 + lIO + lII), (2.0 * l01 + l11 + lIO) - (2.0 * l0I + lOI + lII));
    return edgeColor(c00, gl, vec2(gx.w, gy.w), sqrt(dot(gx.xyz, gx.xyz) + dot(gy.xyz, gy.xyz)), a00.w);
}
#endif

void main()
{
#ifdef GL_ARB_derivative_control
    if (outlineWidth == 1.0)
    {
        fragColor = sobelShared();
        return;
    }
#endif
    fragColor = sobelDirect();
}
