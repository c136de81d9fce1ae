using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// The last few hits one caller has marked, so rays that meet a cube already marked skip its marks: neighbouring
/// rays meet the same few cubes many times, and a hit's marks follow from its cell and entry axis alone.
/// </summary>
internal struct RecentHits
{
    private Slots _slots;

    /// <summary>Remembers a hit; false when it was remembered already.</summary>
    public bool Add(long hit)
    {
        // Slots hold hit + 1, so a fresh (zeroed) set holds nothing.
        ref var slot = ref _slots[(int)((hit ^ hit >> 10 ^ hit >> 20 ^ hit >> 30) & (Slots.Count - 1))];
        if (slot == hit + 1) return false;
        slot = hit + 1;
        return true;
    }

    [InlineArray(Count)]
    private struct Slots
    {
        public const int Count = 8;
        private long _first;
    }
}
