namespace Plat.Rendering;

/// <summary>One pass of a shader: its tag, fixed-function state and GLSL 330 sources.</summary>
public sealed class ShaderPass
{
    public ShaderPass(PassTag tag, string vertexSource, string fragmentSource, RenderState state, string name = "", string? specialize = null)
    {
        Specialize = specialize;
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

    /// <summary>
    /// A float property whose value a device may compile into the program instead of reading it as a
    /// uniform: the sources then see <c>#define SPECIALIZED_VALUE &lt;value&gt;</c> (one program per value in use),
    /// so a branch on it costs nothing where the GPU would run both sides. Null for none.
    /// </summary>
    public string? Specialize { get; }

    /// <summary>Set by the device that compiled the pass (program handle and the like).</summary>
    public object? DeviceData { get; set; }
}
