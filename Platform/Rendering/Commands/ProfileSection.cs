namespace Plat.Rendering;

/// <summary>A named marker around the commands recorded while it is open; it changes nothing drawn.</summary>
public readonly struct ProfileSection : IDisposable
{
    private readonly CommandBuffer _cmd;
    private readonly string _name;

    public ProfileSection(CommandBuffer cmd, string name)
    {
        _cmd = cmd;
        _name = name;
        cmd.BeginSample(name);
    }

    public void Dispose() => _cmd?.EndSample(_name);
}
