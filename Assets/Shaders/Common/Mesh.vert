#version 330
// Shared vertex stage of the project's mesh shaders (attribute and uniform names: see the pipeline's built-in shaders).
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec3 a_normal;
uniform mat4 u_ObjectToWorld;
uniform mat4 u_MatrixV;
uniform mat4 u_MatrixVP;
uniform mat4 u_NormalMatrix;
out vec3 v_worldPos;
out vec3 v_worldNormal;
out vec3 v_viewNormal;
out vec2 v_uv;
out float v_viewDepth;
void main()
{
    vec4 wp = u_ObjectToWorld * vec4(a_position, 1.0);
    v_worldPos = wp.xyz;
    v_worldNormal = normalize(mat3(u_NormalMatrix) * a_normal);
    v_viewNormal = normalize(mat3(u_MatrixV) * v_worldNormal);
    v_uv = a_uv;
    v_viewDepth = (u_MatrixV * wp).z;
    gl_Position = u_MatrixVP * wp;
}
