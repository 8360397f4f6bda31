using System.Buffers.Binary;
using System.Numerics;

namespace Plat.Packages;

/// <summary>
/// An open-addressing table from a manifest string (compared as UTF-8 bytes) to an asset index. Built
/// without making a single string, so a manifest of many thousand assets is indexed at the cost of
/// hashing its bytes.
/// </summary>
internal sealed class Utf8Index
{
    private readonly int[] _slots;
    private readonly int[] _hashes;
    private readonly int _mask;
    private readonly byte[] _text;
    private readonly byte[] _extra;
    private readonly AssetEntry[] _entries;
    private readonly bool _byPath;

    public Utf8Index(byte[] text, byte[] extra, AssetEntry[] entries, int count, bool byPath)
    {
        _text = text;
        _extra = extra;
        _entries = entries;
        _byPath = byPath;
        var size = 16;
        while (size < count * 2)
            size <<= 1;
        _slots = new int[size];
        _hashes = new int[size];
        _mask = size - 1;
        for (var i = 0; i < count; i++)
            Add(i);
    }

    public int Find(ReadOnlySpan<byte> key)
    {
        var hash = Hash(key);
        for (var slot = hash & _mask; ; slot = (slot + 1) & _mask)
        {
            var entry = _slots[slot] - 1;
            if (entry < 0)
                return -1;
            if (_hashes[slot] == hash && Key(entry).SequenceEqual(key))
                return entry;
        }
    }

    private void Add(int index)
    {
        var key = Key(index);
        var hash = Hash(key);
        for (var slot = hash & _mask; ; slot = (slot + 1) & _mask)
        {
            var entry = _slots[slot] - 1;
            if (entry < 0)
            {
                _slots[slot] = index + 1;
                _hashes[slot] = hash;
                return;
            }
            // The first listing wins: the builder refuses duplicates, so a second one is never meant.
            if (_hashes[slot] == hash && Key(entry).SequenceEqual(key))
                return;
        }
    }

    private ReadOnlySpan<byte> Key(int index) =>
        (_byPath ? _entries[index].Path : _entries[index].Address).Span(_text, _extra);

    // Eight bytes a step: the keys come from a signed manifest, so speed matters more than resistance to
    // chosen collisions, and a lookup costs one pass over the key either way.
    private static int Hash(ReadOnlySpan<byte> key)
    {
        const ulong Prime = 0x9E3779B97F4A7C15;
        var h = (ulong)key.Length * Prime;
        var i = 0;
        for (; i + 8 <= key.Length; i += 8)
            h = BitOperations.RotateLeft((h ^ BinaryPrimitives.ReadUInt64LittleEndian(key[i..])) * Prime, 29);
        ulong tail = 0;
        for (var shift = 0; i < key.Length; i++, shift += 8)
            tail |= (ulong)key[i] << shift;
        h = (h ^ tail) * Prime;
        h ^= h >> 32;
        return (int)(h & int.MaxValue);
    }
}
