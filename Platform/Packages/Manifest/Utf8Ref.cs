namespace Plat.Packages;

/// <summary>
/// A string of a manifest kept as UTF-8 bytes: a range of the manifest file itself, or of the side buffer
/// holding the few strings that had JSON escapes (negative start).
/// </summary>
internal readonly record struct Utf8Ref(int Start, int Length)
{
    public ReadOnlySpan<byte> Span(byte[] text, byte[] extra) =>
        Start >= 0 ? text.AsSpan(Start, Length) : extra.AsSpan(~Start, Length);
}
