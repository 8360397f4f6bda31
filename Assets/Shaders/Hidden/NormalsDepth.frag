#version 330
// Data pass: view-space normal in rgb (signed, hence a float target) and linear eye depth in world
// units in a. Where nothing is drawn the target keeps its clear value, opaque black: a = 1 there,
// which the outline shader tells from geometry by the zero normal.
in vec3 v_viewNormal;
in float v_viewDepth;
out vec4 fragColor;
void main()
{
    fragColor = vec4(normalize(v_viewNormal), v_viewDepth);
}
