using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The renderer's meshed chunks: one record each in a struct array, as the visible set reads them, and every chunk's
/// quads in one shared array, a chunk's in one place of it. A sparse scene has a chunk for every cube or two, so an
/// array and an object a chunk would cost more than its quads. A chunk meshed again stays in its place while its
/// quads fit; one that outgrows it moves to the end with room to grow, and once the places left behind add up to half
/// the quads, the quads close up. Quad ids (a chunk's <see cref="RasterChunk.QuadBase"/> plus its own index) are places
/// in the shared array, valid until the next change.
/// </summary>
internal sealed class DrawnChunks
{
    private const int NoSlot = -1;

    private readonly int[] _slotOfChunk;
    private RasterChunk[] _chunks = new RasterChunk[16];
    // Per slot: the chunk's index in the volume and how many quads its place holds.
    private (int ChunkIndex, int Room)[] _places = new (int, int)[16];
    private ulong[] _quads = new ulong[1024];
    private int _quadEnd, _abandoned;

    public DrawnChunks(int chunkCount)
    {
        _slotOfChunk = new int[chunkCount];
        Array.Fill(_slotOfChunk, NoSlot);
    }

    public int Count { get; private set; }

    /// <summary>The chunks' records, in no order; the visible set writes each one's facing directions.</summary>
    public Span<RasterChunk> Chunks => _chunks.AsSpan(0, Count);

    /// <summary>The shared array; quads past <see cref="QuadEnd"/> and in places left behind belong to no chunk.</summary>
    public ulong[] Quads => _quads;

    /// <summary>The records as the raster takes them.</summary>
    public ArraySegment<RasterChunk> Segment => new(_chunks, 0, Count);

    public int QuadEnd => _quadEnd;

    /// <summary>Quads over all chunks.</summary>
    public long QuadCount { get; private set; }

    public long Bytes => _slotOfChunk.Length * (long)sizeof(int) + _chunks.Length * (long)System.Runtime.CompilerServices.Unsafe.SizeOf<RasterChunk>()
        + _places.Length * 8L + _quads.Length * (long)sizeof(ulong);

    public int SlotOf(int chunkIndex) => _slotOfChunk[chunkIndex];

    public int ChunkIndexAt(int slot) => _places[slot].ChunkIndex;

    /// <summary>Room for this many more chunks and quads at once, rather than growing by halves past them (a first build).</summary>
    public void Reserve(int chunks, long quads)
    {
        if (_chunks.Length < Count + chunks)
        {
            Array.Resize(ref _chunks, Count + chunks);
            Array.Resize(ref _places, Count + chunks);
        }
        if (_quads.Length < _quadEnd + quads) Resize(checked((int)(_quadEnd + quads)));
    }

    /// <summary>Keeps a chunk's quads (those of direction d from starts[d] to starts[d + 1]); none drops the chunk.</summary>
    public void Put(int chunkIndex, Vector3 origin, ReadOnlySpan<ulong> quads, DirectionStarts starts)
    {
        var slot = _slotOfChunk[chunkIndex];
        if (slot != NoSlot) QuadCount -= _chunks[slot].DirectionStart[FaceDirections.Count];
        if (quads.IsEmpty)
        {
            if (slot != NoSlot) Remove(slot);
            return;
        }
        if (slot == NoSlot)
        {
            slot = Count++;
            if (slot == _chunks.Length) Reserve(Math.Max(16, slot / 2), 0);
            _slotOfChunk[chunkIndex] = slot;
            _places[slot] = (chunkIndex, 0);
        }
        ref var place = ref _places[slot];
        var first = _chunks[slot].QuadBase;
        if (place.Room < quads.Length)
        {
            // A first build gets the exact room, a chunk that outgrows its place room to grow as explosions open it up.
            var room = place.Room == 0 ? quads.Length : quads.Length + quads.Length / 2;
            _abandoned += place.Room;
            if (_quads.Length < _quadEnd + room) Resize(Math.Max(_quadEnd + room, _quads.Length + _quads.Length / 2));
            first = _quadEnd;
            _quadEnd += room;
            place.Room = room;
        }
        quads.CopyTo(_quads.AsSpan(first));
        _chunks[slot] = new RasterChunk(_quads, origin, starts, first, FaceDirectionMask.None, first);
        QuadCount += quads.Length;
    }

    /// <summary>Closes up the places left behind once they hold as many quads as the chunks do.</summary>
    public void CloseUpIfWasteful()
    {
        if (_abandoned < 4096 || _abandoned < _quadEnd / 2) return;
        var byPlace = new int[Count];
        var firsts = new int[Count];
        for (var s = 0; s < Count; s++)
        {
            byPlace[s] = s;
            firsts[s] = _chunks[s].QuadBase;
        }
        Array.Sort(firsts, byPlace);
        // Taken in the order they lie, each chunk only moves down, over places already emptied.
        var end = 0;
        foreach (var s in byPlace)
        {
            ref readonly var chunk = ref _chunks[s];
            _quads.AsSpan(chunk.QuadBase, chunk.DirectionStart[FaceDirections.Count]).CopyTo(_quads.AsSpan(end));
            _chunks[s] = chunk with { QuadBase = end, First = end };
            end += _places[s].Room;
        }
        _quadEnd = end;
        _abandoned = 0;
        Resize(end + end / 4);
    }

    private void Remove(int slot)
    {
        _abandoned += _places[slot].Room;
        _slotOfChunk[_places[slot].ChunkIndex] = NoSlot;
        var last = --Count;
        if (slot != last)
        {
            _chunks[slot] = _chunks[last];
            _places[slot] = _places[last];
            _slotOfChunk[_places[slot].ChunkIndex] = slot;
        }
        _chunks[last] = default;
        _places[last] = default;
    }

    // A new shared array, which every record then names.
    private void Resize(int length)
    {
        Array.Resize(ref _quads, Math.Max(length, 1024));
        for (var s = 0; s < Count; s++) _chunks[s] = _chunks[s] with { Quads = _quads };
    }
}
