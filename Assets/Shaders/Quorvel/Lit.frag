#version 330
// Forward-lit: the main directional light from the global values, a hemisphere ambient term and a soft highlight.
in vec3 v_worldPos;
in vec3 v_worldNormal;
uniform vec4 _BaseColor;
uniform float _Smoothness;
uniform vec4 _XMainLightPosition;
uniform vec4 _XMainLightColor;
uniform vec3 _WorldSpaceCameraPos;
out vec4 fragColor;
void main()
{
    vec3 n = normalize(v_worldNormal);
    vec3 l = _XMainLightPosition.xyz;
    float lenL = length(l);
    l = lenL > 0.0 ? l / lenL : vec3(0.0, 1.0, 0.0);
    float ndl = max(dot(n, l), 0.0);
    vec3 v = normalize(_WorldSpaceCameraPos - v_worldPos);
    vec3 h = normalize(l + v);
    float spec = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, _Smoothness)) * _Smoothness;
    vec3 ambient = mix(vec3(0.16, 0.15, 0.14), vec3(0.30, 0.34, 0.42), n.y * 0.5 + 0.5);
    vec3 c = _BaseColor.rgb * (ambient + _XMainLightColor.rgb * ndl) + _XMainLightColor.rgb * spec * 0.5;
    fragColor = vec4(c, _BaseColor.a);
}
