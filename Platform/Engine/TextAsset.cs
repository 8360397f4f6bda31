using System.Text;

namespace Plat.Engine;

/// <summary>A text or binary asset: the file's bytes and their UTF-8 reading.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    /// <summary>Creates the asset; <paramref name="name"/> is the file name without its last extension.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The file's bytes, unchanged.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark dropped), decoded on first use.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}
