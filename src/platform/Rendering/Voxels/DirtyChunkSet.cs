using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>A set of chunk indices with O(1) add and a list of members, so consumers never scan all chunks.</summary>
internal sealed class DirtyChunkSet
{
    private readonly ulong[] _bits;
    private readonly List<int> _members = new();

    public DirtyChunkSet(int chunkCount) => _bits = new ulong[(chunkCount + 63) >> 6];

    public ReadOnlySpan<int> Members => CollectionsMarshal.AsSpan(_members);

    public bool Contains(int chunkIndex) => (_bits[chunkIndex >> 6] & (1UL << chunkIndex)) != 0;

    public void Add(int chunkIndex)
    {
        ref var word = ref _bits[chunkIndex >> 6];
        var bit = 1UL << chunkIndex;
        if ((word & bit) != 0) return;
        word |= bit;
        _members.Add(chunkIndex);
    }

    public void Clear()
    {
        foreach (var index in _members) _bits[index >> 6] &= ~(1UL << index);
        _members.Clear();
    }

    public long ApproximateBytes => _bits.Length * sizeof(ulong) + _members.Capacity * sizeof(int);
}
