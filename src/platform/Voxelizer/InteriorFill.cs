namespace Platform.Voxelizer;

/// <summary>
/// Fills the inside of a closed surface: empty cells that cannot be reached from outside the grid through
/// face-adjacent empty cells are inside. An inside cell takes the colour of the surface voxel before it on its row.
/// </summary>
internal static class InteriorFill
{
    public static List<GridVoxel> Fill(VoxelGridLayout layout, IReadOnlyList<GridVoxel> surface)
    {
        int sx = layout.SizeX, sy = layout.SizeY, sz = layout.SizeZ;
        var cells = checked(sx * sy * sz);
        const byte Empty = 0, Solid = 1, Outside = 2;
        var state = new byte[cells];
        var colors = new Color32[cells];
        foreach (var v in surface)
        {
            var i = v.X + sx * (v.Y + sy * v.Z);
            state[i] = Solid;
            colors[i] = v.Color;
        }

        var queue = new Queue<int>();
        void Visit(int x, int y, int z)
        {
            var i = x + sx * (y + sy * z);
            if (state[i] != Empty) return;
            state[i] = Outside;
            queue.Enqueue(i);
        }
        for (var z = 0; z < sz; z++)
        for (var y = 0; y < sy; y++)
        for (var x = 0; x < sx; x++)
            if (x == 0 || y == 0 || z == 0 || x == sx - 1 || y == sy - 1 || z == sz - 1) Visit(x, y, z);
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            int x = i % sx, y = i / sx % sy, z = i / (sx * sy);
            if (x > 0) Visit(x - 1, y, z);
            if (x < sx - 1) Visit(x + 1, y, z);
            if (y > 0) Visit(x, y - 1, z);
            if (y < sy - 1) Visit(x, y + 1, z);
            if (z > 0) Visit(x, y, z - 1);
            if (z < sz - 1) Visit(x, y, z + 1);
        }

        var result = new List<GridVoxel>(surface.Count);
        for (var z = 0; z < sz; z++)
        for (var y = 0; y < sy; y++)
        {
            var last = Color32.White;
            for (var x = 0; x < sx; x++)
            {
                var i = x + sx * (y + sy * z);
                if (state[i] == Solid) last = colors[i];
                if (state[i] != Outside) result.Add(new GridVoxel(x, y, z, last));
            }
        }
        return result;
    }
}
