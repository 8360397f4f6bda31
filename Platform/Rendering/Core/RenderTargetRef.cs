namespace Plat.Rendering;

public enum RenderTargetKind : byte
{
    /// <summary>Not set: a pass without its own target draws into the camera's colour target.</summary>
    None = 0,
    /// <summary>A temporary target requested by property id.</summary>
    Temporary = 1,
    /// <summary>The device's frame image that cameras resolve into and the window shows.</summary>
    Frame = 2,
}

/// <summary>Names a render target in recorded commands: a temporary by property id, or the frame.</summary>
public readonly struct RenderTargetRef : IEquatable<RenderTargetRef>
{
    private RenderTargetRef(RenderTargetKind kind, int id)
    {
        Kind = kind;
        Id = id;
    }

    /// <summary>The temporary target with this property id.</summary>
    public RenderTargetRef(int propertyId)
        : this(RenderTargetKind.Temporary, propertyId)
    {
    }

    public static RenderTargetRef None => default;

    /// <summary>The frame image (what the window shows once every camera has resolved into it).</summary>
    public static RenderTargetRef Frame => new(RenderTargetKind.Frame, 0);

    public RenderTargetKind Kind { get; }

    /// <summary>The property id of a temporary target.</summary>
    public int Id { get; }

    public bool IsSet => Kind != RenderTargetKind.None;

    public static implicit operator RenderTargetRef(int propertyId) => new(propertyId);

    public bool Equals(RenderTargetRef other) => Kind == other.Kind && Id == other.Id;

    public override bool Equals(object? obj) => obj is RenderTargetRef r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Kind, Id);

    public static bool operator ==(RenderTargetRef a, RenderTargetRef b) => a.Equals(b);

    public static bool operator !=(RenderTargetRef a, RenderTargetRef b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        RenderTargetKind.Temporary => ShaderIds.NameOf(Id),
        RenderTargetKind.Frame => "<frame>",
        _ => "<none>",
    };
}
