namespace Platform.Rendering;

/// <summary>
/// The visible cubes view rays walk, as of each chunk's last <see cref="Refresh"/>: frozen chunk copies in a table
/// that is copied before it changes once a reader holds it, so a cast on worker threads reads one consistent state
/// while the game changes the volume. Each refresh that changes a chunk starts a new generation and logs the box
/// of cells that changed, so a cast of an older generation can be brought up to date where it matters.
/// Used from one thread; the tables it hands out may be read from any.
/// </summary>
internal sealed class VoxelOccupancy
{
    private readonly VoxelVolume _volume;
    private OccupancyTable _table;
    private bool _shared;
    private readonly List<CellChange> _changes = new();

    public VoxelOccupancy(VoxelVolume volume)
    {
        _volume = volume;
        _table = new OccupancyTable(volume.ChunkCount);
    }

    public VoxelVolume Volume => _volume;

    /// <summary>Counts the refreshes that changed a chunk.</summary>
    public int Generation { get; private set; }

    /// <summary>The current table, to read on this thread before the next refresh.</summary>
    public OccupancyTable Current => _table;

    public long ApproximateBytes
    {
        get
        {
            long total = (long)_table.Rows.Length * (IntPtr.Size + sizeof(ulong));
            foreach (var rows in _table.Rows)
                if (rows != null) total += OccupancyTable.BytesPerChunk;
            return total;
        }
    }

    /// <summary>The current table for a reader on another thread: later refreshes leave it as it is.</summary>
    public OccupancyTable Share()
    {
        _shared = true;
        return _table;
    }

    /// <summary>Takes in a chunk's cubes shown and hidden since it was last refreshed (every chunk before the first cast).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Refresh(int chunkIndex)
    {
        var cells = _volume.Chunks[chunkIndex];
        var bricks = cells == null ? 0 : OccupancyTable.BricksOf(cells.VisibleRows);
        var fresh = bricks == 0 ? null : cells!.VisibleRows.ToArray();
        var old = _table.Rows[chunkIndex];
        if (ChangedBox(old, fresh) is not { } box) return;
        if (_shared)
        {
            _table = _table.Clone();
            _shared = false;
        }
        _table.Rows[chunkIndex] = fresh;
        _table.Bricks[chunkIndex] = bricks;
        Generation++;
        var (cx, cy, cz) = _volume.ChunkCoordinates(chunkIndex);
        var origin = (X: cx * 16, Y: cy * 16, Z: cz * 16);
        _changes.Add(new CellChange(Generation,
            origin.X + box.X0, origin.Y + box.Y0, origin.Z + box.Z0, origin.X + box.X1, origin.Y + box.Y1, origin.Z + box.Z1));
    }

    /// <summary>Boxes of cells changed after a generation, oldest first.</summary>
    public IEnumerable<CellChange> ChangesAfter(int generation)
    {
        foreach (var change in _changes)
            if (change.Generation > generation) yield return change;
    }

    public bool HasChangesAfter(int generation) => _changes.Count > 0 && _changes[^1].Generation > generation;

    /// <summary>Drops the log up to a generation no cast older than it will need.</summary>
    public void ForgetChangesUpTo(int generation) => _changes.RemoveAll(c => c.Generation <= generation);

    // The smallest box of chunk-local cells whose visibility differs, or null when none does.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static (int X0, int Y0, int Z0, int X1, int Y1, int Z1)? ChangedBox(ushort[]? old, ushort[]? fresh)
    {
        int x0 = 16, y0 = 16, z0 = 16, x1 = -1, y1 = -1, z1 = -1;
        for (var z = 0; z < 16; z++)
        for (var y = 0; y < 16; y++)
        {
            var index = y + 16 * z;
            var differ = (old?[index] ?? 0) ^ (fresh?[index] ?? 0);
            if (differ == 0) continue;
            x0 = Math.Min(x0, System.Numerics.BitOperations.TrailingZeroCount(differ));
            x1 = Math.Max(x1, 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)differ));
            y0 = Math.Min(y0, y);
            y1 = Math.Max(y1, y);
            z0 = Math.Min(z0, z);
            z1 = Math.Max(z1, z);
        }
        return x1 < 0 ? null : (x0, y0, z0, x1, y1, z1);
    }
}

/// <summary>Cells (X0..X1, Y0..Y1, Z0..Z1, inclusive) whose visibility changed in a generation.</summary>
internal readonly record struct CellChange(int Generation, int X0, int Y0, int Z0, int X1, int Y1, int Z1);
