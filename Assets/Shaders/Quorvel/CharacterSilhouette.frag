#version 330
// Drawn only where the character is hidden behind what is already in the depth buffer: a flat
// silhouette with a brighter rim, so the player keeps sight of the character behind walls.
in vec3 v_worldPos;
in vec3 v_worldNormal;
uniform vec4 _SilhouetteColor;
uniform vec3 _WorldSpaceCameraPos;
out vec4 fragColor;
void main()
{
    vec3 n = normalize(v_worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos - v_worldPos);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
    fragColor = vec4(mix(_SilhouetteColor.rgb, vec3(1.0), rim * 0.5), 1.0);
}
