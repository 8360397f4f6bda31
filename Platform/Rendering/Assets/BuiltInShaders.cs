/*
 * Holds the GLSL sources of the pipeline's own shaders and registers them under fixed names.
 * EnsureRegistered wraps each source pair in a Shader with its queue, property defaults, pass tag
 * and render state, and passes it to Shaders; it has to run before one of these names is looked
 * up. Blit and post-processing share FullScreenVertex through the FullScreen helper, camera
 * normals and the error shader share MeshVertex, and sky and lines bring their own vertex stage.
 * The in and out variables of a vertex source must match the fragment sources paired with it.
 */
namespace Plat.Rendering;

/// <summary>
/// The pipeline's own shaders (copies, camera normals, sky, post-processing, debug lines, errors).
/// Uniform and attribute conventions shared with the project's shaders: attributes 0 position, 1 uv,
/// 2 normal, 3 colour; u_ObjectToWorld, u_MatrixV, u_MatrixVP, u_MatrixInvVP, u_NormalMatrix;
/// _WorldSpaceCameraPos, _ScreenParams (w, h, 1/w, 1/h), _ProjectionParams (1, near, far, 1/far), _Time;
/// blits bind their source as _MainTex; texture properties also get &lt;name&gt;_TexelSize.
/// </summary>
public static class BuiltInShaders
{
    /// <summary>
    /// These strings are the registry keys, and a material file's "shader" entry is looked up by
    /// the same string, so a changed value breaks files that use the old one.
    /// </summary>
    public const string BlitName = "Hidden/Internal-Blit";
    public const string CameraNormalsName = "Hidden/Internal-CameraNormals";
    public const string ErrorName = "Hidden/Internal-Error";
    public const string SkyboxName = "Hidden/Internal-Skybox";
    public const string PostProcessName = "Hidden/Internal-PostProcess";
    public const string LinesName = "Hidden/Internal-Lines";

    /// <summary>
    /// Set on the first EnsureRegistered call and not cleared in this class, so registration is
    /// attempted once per process.
    /// </summary>
    private static bool _registered;

    /// <summary>
    /// Draws one oversized triangle from gl_VertexID alone, so it needs a draw of three vertices
    /// and no vertex buffer. Ids 0, 1 and 2 give p = (0,0), (2,0) and (0,2), hence clip positions
    /// (-1,-1), (3,-1) and (-1,3). The part inside the screen has v_uv running from 0 to 1, without
    /// the diagonal seam of a two-triangle quad.
    /// </summary>
    public const string FullScreenVertex = """
        #version 330
        out vec2 v_uv;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            v_uv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The normal goes to world space through u_NormalMatrix, then to view space through the upper
    /// 3x3 of u_MatrixV, which drops the translation. v_viewDepth is view-space z with its sign
    /// unchanged, so it grows with distance only under a view matrix that looks along +Z.
    /// </summary>
    public const string MeshVertex = """
        #version 330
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
        """;

    private const string BlitFragment = """
        #version 330
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv); }
        """;

    // View-space normal in rgb, linear eye depth in a; the background stays (0, 0, 0, 0).
    private const string CameraNormalsFragment = """
        #version 330
        in vec3 v_viewNormal;
        in float v_viewDepth;
        out vec4 fragColor;
        void main() { fragColor = vec4(normalize(v_viewNormal), v_viewDepth); }
        """;

    /// <summary>
    /// Reads no uniform, texture or varying, so its magenta shows whatever values a material
    /// carries.
    /// </summary>
    private const string ErrorFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// The same three-vertex triangle, but with z = w = 1, which puts the sky exactly on the far
    /// plane.
    /// </summary>
    private const string SkyboxVertex = """
        #version 330
        out vec2 v_ndc;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
            v_ndc = p;
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// Rebuilds the view ray by unprojecting the pixel at the far plane, dividing by w and
    /// subtracting the camera position. Above the horizon the exponent 0.6 makes the zenith colour
    /// come in early: up = 0.5 already gives about 66% zenith. Below it the ground colour is
    /// complete at up = -0.25. Both branches yield _SkyHorizon at up = 0, so no edge shows there.
    /// </summary>
    private const string SkyboxFragment = """
        #version 330
        in vec2 v_ndc;
        uniform mat4 u_MatrixInvVP;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec4 _SkyZenith;
        uniform vec4 _SkyHorizon;
        uniform vec4 _SkyGround;
        out vec4 fragColor;
        void main()
        {
            vec4 far = u_MatrixInvVP * vec4(v_ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - _WorldSpaceCameraPos);
            float up = dir.y;
            vec3 sky = mix(_SkyHorizon.rgb, _SkyZenith.rgb, pow(clamp(up, 0.0, 1.0), 0.6));
            vec3 ground = mix(_SkyHorizon.rgb, _SkyGround.rgb, clamp(-up * 4.0, 0.0, 1.0));
            fragColor = vec4(up >= 0.0 ? sky : ground, 1.0);
        }
        """;

    // Colour grading (exposure, contrast around mid grey, saturation, tint) then a vignette.
    private const string PostProcessFragment = """
        #version 330
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform float _Exposure;
        uniform float _Contrast;
        uniform float _Saturation;
        uniform vec4 _Tint;
        uniform float _VignetteIntensity;
        uniform float _VignetteSmoothness;
        uniform vec4 _ScreenParams;
        out vec4 fragColor;
        void main()
        {
            vec4 src = texture(_MainTex, v_uv);
            vec3 c = src.rgb * _Exposure;
            c = (c - 0.5) * _Contrast + 0.5;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, _Saturation) * _Tint.rgb;
            vec2 d = (v_uv - 0.5) * vec2(_ScreenParams.x / _ScreenParams.y, 1.0);
            float r = length(d) * 1.25;
            float v = 1.0 - _VignetteIntensity * smoothstep(1.0 - _VignetteSmoothness, 1.0, r);
            fragColor = vec4(clamp(c * v, 0.0, 1.0), src.a);
        }
        """;

    /// <summary>
    /// There is no object matrix here: positions must already be in world space. Colour comes from
    /// attribute 3, per vertex, and is interpolated along the line.
    /// </summary>
    private const string LinesVertex = """
        #version 330
        layout(location = 0) in vec3 a_position;
        layout(location = 3) in vec4 a_color;
        uniform mat4 u_MatrixVP;
        out vec4 v_color;
        void main() { v_color = a_color; gl_Position = u_MatrixVP * vec4(a_position, 1.0); }
        """;

    private const string LinesFragment = """
        #version 330
        in vec4 v_color;
        out vec4 fragColor;
        void main() { fragColor = v_color; }
        """;

    internal static void EnsureRegistered()
    {
        if (_registered)
            return;
        // Raised before the first Register, so a nested call during registration would return at
        // once instead of registering twice.
        _registered = true;
        Shaders.Register(FullScreen(BlitName, BlitFragment, []));
        // The shader writes only where geometry lies, so the empty background relies on the target
        // having been cleared to zero.
        Shaders.Register(new Shader(CameraNormalsName, 2000, [], [new ShaderPass(PassTag.ForwardLit, MeshVertex, CameraNormalsFragment, RenderState.Opaque)]));
        Shaders.Register(new Shader(ErrorName, 2000, [], [new ShaderPass(PassTag.ForwardLit, MeshVertex, ErrorFragment, RenderState.Opaque)]));
        // LessEqual matters: sky fragments have depth 1, and a strict Less would reject them
        // against a depth buffer cleared to 1. Queue 1000 is below the 2000 of the mesh shaders.
        Shaders.Register(new Shader(SkyboxName, 1000,
            [
                new ShaderProperty("_SkyZenith", ShaderPropertyType.Color, new(0.22f, 0.42f, 0.75f, 1)),
                new ShaderProperty("_SkyHorizon", ShaderPropertyType.Color, new(0.72f, 0.80f, 0.90f, 1)),
                new ShaderProperty("_SkyGround", ShaderPropertyType.Color, new(0.28f, 0.26f, 0.24f, 1)),
            ],
            [new ShaderPass(new PassTag("Skybox"), SkyboxVertex, SkyboxFragment, new RenderState(false, CompareFunction.LessEqual, CullMode.Off, BlendMode.Off))]));
        // The defaults leave the picture unchanged apart from the clamp to 0..1: factors of 1, a
        // white tint and a vignette of intensity 0. With smoothness 0.5 the darkening starts at r
        // = 0.5; the middle of the top edge has r = 0.625 and gets about 16% of the intensity.
        // Keep smoothness above 0, since GLSL leaves smoothstep undefined for equal edges.
        Shaders.Register(FullScreen(PostProcessName, PostProcessFragment,
            [
                new ShaderProperty("_Exposure", ShaderPropertyType.Float, new(1, 0, 0, 0)),
                new ShaderProperty("_Contrast", ShaderPropertyType.Float, new(1, 0, 0, 0)),
                new ShaderProperty("_Saturation", ShaderPropertyType.Float, new(1, 0, 0, 0)),
                new ShaderProperty("_Tint", ShaderPropertyType.Color, new(1, 1, 1, 1)),
                new ShaderProperty("_VignetteIntensity", ShaderPropertyType.Float, new(0, 0, 0, 0)),
                new ShaderProperty("_VignetteSmoothness", ShaderPropertyType.Float, new(0.5f, 0, 0, 0)),
            ]));
        // Alpha blending uses the alpha of the vertex colour, and the depth test hides lines
        // behind nearer geometry.
        Shaders.Register(new Shader(LinesName, 3000, [], [new ShaderPass(new PassTag("Lines"), LinesVertex, LinesFragment, new RenderState(false, CompareFunction.LessEqual, CullMode.Off, BlendMode.Alpha))]));
    }

    private static Shader FullScreen(string name, string fragment, ShaderProperty[] props) =>
        new(name, 2000, props, [new ShaderPass(new PassTag("FullScreen"), FullScreenVertex, fragment, RenderState.FullScreen)]);
}
