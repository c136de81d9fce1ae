using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// The renderer's meshed chunks: one record each in a struct array, as the visible set reads them, and every chunk's
/// quads in a few large shared blocks, a chunk's in one place of one block. A sparse scene has a chunk for every cube
/// or two, so an array and an object a chunk would cost more than its quads; blocks rather than one array, so growing
/// never holds two copies of them all. A chunk meshed again stays in its place while its quads fit; one that outgrows
/// it moves to the end with room to grow, and once the places left behind add up to half the quads, the quads close
/// up. A quad's id (its chunk's <see cref="RasterChunk.QuadBase"/> plus its own index) is its block's number times the
/// block size plus its place there, unique until the next change.
/// </summary>
internal sealed class DrawnChunks
{
    public const int DefaultBlockQuads = 1 << 20;
    private const int NoSlot = -1;

    private readonly int _blockQuads;
    private readonly int[] _slotOfChunk;
    private RasterChunk[] _chunks = new RasterChunk[16];
    // Per slot: the chunk's index in the volume and how many quads its place holds.
    private (int ChunkIndex, int Room)[] _places = new (int, int)[16];
    // Each block as long as the places taken in it need; only the last still grows, up to what a block holds.
    private readonly List<ulong[]> _blocks = new();
    private int _quadEnd, _abandoned;

    /// <param name="blockQuads">Quads a block holds: a power of two, at least the most a chunk's place holds.</param>
    public DrawnChunks(int chunkCount, int blockQuads = DefaultBlockQuads)
    {
        if (!BitOperations.IsPow2(blockQuads) || blockQuads < Room(ChunkGeometry.MaxQuadsPerChunk, grown: true))
            throw new ArgumentOutOfRangeException(nameof(blockQuads));
        _blockQuads = blockQuads;
        _slotOfChunk = new int[chunkCount];
        Array.Fill(_slotOfChunk, NoSlot);
    }

    public int Count { get; private set; }

    /// <summary>The chunks' records, in no order; the visible set writes each one's facing directions.</summary>
    public Span<RasterChunk> Chunks => _chunks.AsSpan(0, Count);

    /// <summary>The records as the raster takes them.</summary>
    public ArraySegment<RasterChunk> Segment => new(_chunks, 0, Count);

    /// <summary>Bounds the quads' ids.</summary>
    public int QuadEnd => _quadEnd;

    /// <summary>Quads over all chunks.</summary>
    public long QuadCount { get; private set; }

    public long Bytes => _slotOfChunk.Length * (long)sizeof(int) + _chunks.Length * (long)Unsafe.SizeOf<RasterChunk>()
        + _places.Length * 8L + _blocks.Sum(b => (long)b.Length) * sizeof(ulong);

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
        if (quads == 0) return;
        if (_blocks.Count == 0) _blocks.Add(new ulong[(int)Math.Clamp(quads, 1024, _blockQuads)]);
        else GrowLastBlock((int)Math.Min(_blockQuads, LastBlockEnd + quads));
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
        var id = _chunks[slot].QuadBase;
        if (place.Room < quads.Length)
        {
            // A first build gets the exact room, a chunk that outgrows its place room to grow as explosions open it up.
            var room = Room(quads.Length, grown: place.Room > 0);
            _abandoned += place.Room;
            id = Take(room);
            place.Room = room;
        }
        var block = _blocks[id / _blockQuads];
        var first = id & (_blockQuads - 1);
        quads.CopyTo(block.AsSpan(first));
        _chunks[slot] = new RasterChunk(block, origin, starts, id, FaceDirectionMask.None, first);
        QuadCount += quads.Length;
    }

    /// <summary>
    /// Closes up the places left behind once they hold as many quads as the chunks do, and gives back the end of the
    /// last block when a third of it is unused (a block begun whole for a first build).
    /// </summary>
    public void CloseUpIfWasteful()
    {
        if (_blocks.Count > 0 && _blocks[^1].Length > LastBlockEnd + LastBlockEnd / 2 + 1024)
            ResizeLastBlock(LastBlockEnd + LastBlockEnd / 8);
        if (_abandoned < 4096 || _abandoned < _quadEnd / 2) return;
        var bySlot = new int[Count];
        var ids = new int[Count];
        for (var s = 0; s < Count; s++)
        {
            bySlot[s] = s;
            ids[s] = _chunks[s].QuadBase;
        }
        Array.Sort(ids, bySlot);
        // Taken in the order they lie, each chunk only moves down, over places already emptied: one that does not fit
        // what is left of a block starts the next, which still lies no further on than the chunk itself.
        _quadEnd = 0;
        foreach (var s in bySlot)
        {
            ref readonly var chunk = ref _chunks[s];
            var quads = chunk.Quads.AsSpan(chunk.First, chunk.DirectionStart[FaceDirections.Count]);
            var id = _quadEnd;
            if ((id & (_blockQuads - 1)) + _places[s].Room > _blocks[id / _blockQuads].Length) id = (id / _blockQuads + 1) * _blockQuads;
            var block = _blocks[id / _blockQuads];
            quads.CopyTo(block.AsSpan(id & (_blockQuads - 1)));
            _chunks[s] = chunk with { Quads = block, QuadBase = id, First = id & (_blockQuads - 1) };
            _quadEnd = id + _places[s].Room;
        }
        _abandoned = 0;
        var blocks = (_quadEnd + _blockQuads - 1) / _blockQuads;
        _blocks.RemoveRange(blocks, _blocks.Count - blocks);
        if (blocks > 0) ResizeLastBlock(Math.Min(_blockQuads, LastBlockEnd + LastBlockEnd / 4));
    }

    private static int Room(int quads, bool grown) => grown ? quads + quads / 2 : quads;

    // How far into the last block places are taken.
    private int LastBlockEnd => _quadEnd - (_blocks.Count - 1) * _blockQuads;

    // The id of a new place of that many quads, at the end of the last block or at the start of a new one.
    private int Take(int room)
    {
        if (_blocks.Count == 0 || LastBlockEnd + room > _blockQuads)
        {
            // A model that filled a block goes on to fill the next: it starts whole rather than grown by halves, each
            // array left behind waiting for a full collection.
            _quadEnd = _blocks.Count * _blockQuads;
            _blocks.Add(new ulong[_blocks.Count == 0 ? Math.Max(room, 1024) : _blockQuads]);
        }
        GrowLastBlock(LastBlockEnd + room);
        var id = _quadEnd;
        _quadEnd += room;
        return id;
    }

    private void GrowLastBlock(int length)
    {
        var last = _blocks[^1];
        // By quarters: grown by halves, a block given back its end could grow past what is given back on the next touch.
        if (last.Length < length) ResizeLastBlock(Math.Min(_blockQuads, Math.Max(length, last.Length + last.Length / 4)));
    }

    // A new last block, which every record of the old one then names.
    private void ResizeLastBlock(int length)
    {
        var old = _blocks[^1];
        if (old.Length == length) return;
        var resized = old;
        Array.Resize(ref resized, length);
        _blocks[^1] = resized;
        for (var s = 0; s < Count; s++)
            if (ReferenceEquals(_chunks[s].Quads, old)) _chunks[s] = _chunks[s] with { Quads = resized };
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
}
