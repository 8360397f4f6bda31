#version 330
// Sobel edges over three signals of the camera image: luminance (scaled by _ColorSensitivity),
// relative depth and view normals from the renderer's camera normals texture; edges take _OutlineColor.
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _CameraNormalsTexture;
uniform vec4 _ScreenParams;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
uniform float _DepthThreshold;
uniform float _NormalThreshold;
uniform float _ColorSensitivity;
out vec4 fragColor;

const float KX[9] = float[9](-1.0, 0.0, 1.0, -2.0, 0.0, 2.0, -1.0, 0.0, 1.0);
const float KY[9] = float[9](-1.0, -2.0, -1.0, 0.0, 0.0, 0.0, 1.0, 2.0, 1.0);

void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec2 px = _ScreenParams.zw * max(_OutlineWidth, 0.1);
    vec2 gl = vec2(0.0);
    vec2 gd = vec2(0.0);
    vec3 gnx = vec3(0.0);
    vec3 gny = vec3(0.0);
    float centerDepth = texture(_CameraNormalsTexture, v_uv).w;
    centerDepth = centerDepth > 0.0 ? centerDepth : 1e4;
    for (int i = 0; i < 9; i++)
    {
        vec2 o = vec2(float(i % 3 - 1), float(i / 3 - 1)) * px;
        vec3 c = texture(_MainTex, v_uv + o).rgb;
        float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
        vec4 nd = texture(_CameraNormalsTexture, v_uv + o);
        float d = nd.w > 0.0 ? nd.w : 1e4;
        gl += vec2(KX[i], KY[i]) * l;
        gd += vec2(KX[i], KY[i]) * d;
        gnx += KX[i] * nd.xyz;
        gny += KY[i] * nd.xyz;
    }
    float colorEdge = length(gl) * _ColorSensitivity > 0.25 ? 1.0 : 0.0;
    float depthEdge = length(gd) / centerDepth > _DepthThreshold ? 1.0 : 0.0;
    float normalEdge = sqrt(dot(gnx, gnx) + dot(gny, gny)) > _NormalThreshold * 4.0 ? 1.0 : 0.0;
    float edge = max(colorEdge, max(depthEdge, normalEdge));
    fragColor = vec4(mix(src.rgb, _OutlineColor.rgb, edge * _OutlineColor.a), src.a);
}
