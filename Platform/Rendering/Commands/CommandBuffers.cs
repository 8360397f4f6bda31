namespace Plat.Rendering;

/// <summary>A pool of command buffers, so per-frame work allocates none.</summary>
public static class CommandBuffers
{
    private static readonly Stack<CommandBuffer> Pool = new();

    /// <summary>Number of buffers waiting in the pool (tests check that buffers come back).</summary>
    public static int Pooled => Pool.Count;

    /// <summary>An empty buffer with this name.</summary>
    public static CommandBuffer Get(string? name = null)
    {
        var cmd = Pool.Count > 0 ? Pool.Pop() : new CommandBuffer();
        cmd.Name = name ?? "";
        return cmd;
    }

    /// <summary>Returns a buffer; it is cleared for its next user.</summary>
    public static void Release(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.Clear();
        if (!Pool.Contains(cmd))
            Pool.Push(cmd);
    }
}
