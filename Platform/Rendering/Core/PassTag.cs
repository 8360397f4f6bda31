namespace Plat.Rendering;

/// <summary>The tag of a shader pass; draws select passes by tag.</summary>
public readonly struct PassTag : IEquatable<PassTag>
{
    /// <summary>The pipeline's standard forward-lit pass.</summary>
    public static readonly PassTag ForwardLit = new("ForwardLit");

    public PassTag(string name)
    {
        Name = name ?? "";
        Id = ShaderIds.Of(Name);
    }

    public string Name { get; }

    public int Id { get; }

    public bool IsValid => Id != 0;

    public bool Equals(PassTag other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is PassTag t && Equals(t);

    public override int GetHashCode() => Id;

    public static bool operator ==(PassTag a, PassTag b) => a.Id == b.Id;

    public static bool operator !=(PassTag a, PassTag b) => a.Id != b.Id;

    public override string ToString() => Name ?? "";
}
