namespace Plat.Rendering;

/// <summary>One pass of a shader: its tag, fixed-function state and GLSL 330 sources.</summary>
public sealed class ShaderPass
{
    public ShaderPass(PassTag tag, string vertexSource, string fragmentSource, RenderState state, string name = "")
    {
        Tag = tag;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        State = state;
        Name = name;
    }

    public PassTag Tag { get; }
    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public RenderState State { get; }

    /// <summary>Set by the device that compiled the pass (program handle and the like).</summary>
    public object? DeviceData { get; set; }
}
