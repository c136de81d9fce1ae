using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// A cell walk of rays with one direction through an <see cref="OccupancyTable"/>: one step per cell boundary
/// crossed from where a ray enters the volume's box to the first visible cube it enters from an empty cell, leaping
/// to the far side of any empty chunk, octant of a chunk or brick. Everything that depends on the direction alone is worked out once,
/// so an orthographic cast builds one walk for all its rays.
/// </summary>
internal readonly struct CellWalk
{
    // The bricks of a chunk's first 8x8x8 octant; shifted by 2, 8 and 32 for the octants further along x, y and z.
    private const ulong OctantBricks = 0x33_0033;

    /// <summary>The result of a walk that meets no visible cube.</summary>
    public const long Miss = -1;

    private readonly ushort[]?[] _rows;
    private readonly ulong[] _bricks;
    private readonly int _sizeX, _sizeY, _sizeZ, _chunksX, _chunksY;
    private readonly float _dx, _dy, _dz, _ix, _iy, _iz, _deltaX, _deltaY, _deltaZ;
    private readonly int _stepX, _stepY, _stepZ;

    public CellWalk(VoxelVolume volume, OccupancyTable cells, Vector3 direction)
    {
        _rows = cells.Rows;
        _bricks = cells.Bricks;
        (_sizeX, _sizeY, _sizeZ) = (volume.SizeX, volume.SizeY, volume.SizeZ);
        (_chunksX, _chunksY) = (volume.ChunkCountX, volume.ChunkCountY);
        (_dx, _dy, _dz) = (direction.X, direction.Y, direction.Z);
        (_ix, _iy, _iz) = (1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        (_deltaX, _deltaY, _deltaZ) = (MathF.Abs(_ix), MathF.Abs(_iy), MathF.Abs(_iz));
        _stepX = direction.X > 0 ? 1 : -1;
        _stepY = direction.Y > 0 ? 1 : -1;
        _stepZ = direction.Z > 0 ? 1 : -1;
    }

    public Vector3 Direction => new(_dx, _dy, _dz);

    /// <summary>Whether the rays run against +axis, so the faces they enter through on that axis face +axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool FacesPositive(int axis) => (axis == 0 ? _stepX : axis == 1 ? _stepY : _stepZ) < 0;

    /// <summary>The face a ray entering a cube across an axis meets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FaceDirection FaceEntered(int axis) => (FaceDirection)(axis * 2 + (FacesPositive(axis) ? 0 : 1));

    /// <summary>Whether the rays move along an axis at all (cubes show faces of that axis only then).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Moves(int axis) => (axis == 0 ? _dx : axis == 1 ? _dy : _dz) != 0;

    /// <summary>A hit as cell and entry axis; the face follows from the axis and the walk's direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Hit(int x, int y, int z, int axis) => (long)x | (long)y << 10 | (long)z << 20 | (long)axis << 30;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (int X, int Y, int Z, int Axis) Unpack(long hit) =>
        ((int)(hit & 1023), (int)(hit >> 10 & 1023), (int)(hit >> 20 & 1023), (int)(hit >> 30 & 3));

    /// <summary>
    /// The first visible cube a ray from (ox, oy, oz), beginning at parameter <paramref name="start"/>, enters from an
    /// empty cell, or <see cref="Miss"/>. A ray that starts inside the box sees nothing of the cubes it starts in
    /// (their faces turn away from it), so it counts a cube only after it has crossed an empty cell. A ray from
    /// outside the box goes straight on to parameter <paramref name="lead"/> when it meets no visible cube before it.
    /// </summary>
    public long Walk(float ox, float oy, float oz, float start, float lead = float.NegativeInfinity)
    {
        float ax = -ox * _ix, bx = (_sizeX - ox) * _ix;
        float ay = -oy * _iy, by = (_sizeY - oy) * _iy;
        float az = -oz * _iz, bz = (_sizeZ - oz) * _iz;
        // A ray along a box face (no motion on an axis, starting on its boundary) touches no cell's inside.
        if (float.IsNaN(ax) || float.IsNaN(bx) || float.IsNaN(ay) || float.IsNaN(by) || float.IsNaN(az) || float.IsNaN(bz)) return Miss;
        float nearX = ax < bx ? ax : bx, nearY = ay < by ? ay : by, nearZ = az < bz ? az : bz;
        float leaveX = ax < bx ? bx : ax, leaveY = ay < by ? by : ay, leaveZ = az < bz ? bz : az;
        var enter = nearX > nearY ? nearX : nearY;
        if (nearZ > enter) enter = nearZ;
        var exit = leaveX < leaveY ? leaveX : leaveY;
        if (leaveZ < exit) exit = leaveZ;
        var t = enter > start ? enter : start;
        if (t >= exit) return Miss;

        var outside = enter >= start;
        var axis = enter == nearX ? 0 : enter == nearY ? 1 : 2;
        var armed = outside;
        int x = Cell(ox + _dx * t, _sizeX), y = Cell(oy + _dy * t, _sizeY), z = Cell(oz + _dz * t, _sizeZ);
        if (outside)
        {
            if (axis == 0) x = _stepX > 0 ? 0 : _sizeX - 1;
            else if (axis == 1) y = _stepY > 0 ? 0 : _sizeY - 1;
            else z = _stepZ > 0 ? 0 : _sizeZ - 1;
        }

        if (outside && lead > t)
        {
            if (lead >= exit) return Miss;
            int lx = Cell(ox + _dx * lead, _sizeX), ly = Cell(oy + _dy * lead, _sizeY), lz = Cell(oz + _dz * lead, _sizeZ);
            // Rounding may have put the point inside a brick with cubes: then the walk starts at the box after all.
            var leadBricks = _bricks[(lx >> 4) + _chunksX * ((ly >> 4) + _chunksY * (lz >> 4))];
            if ((leadBricks >> ((lx & 15) >> 2 | (ly & 12) | (lz & 12) << 2) & 1) == 0) (x, y, z) = (lx, ly, lz);
        }

        float nextX = NextCrossing(x, _stepX, ox, _ix), nextY = NextCrossing(y, _stepY, oy, _iy), nextZ = NextCrossing(z, _stepZ, oz, _iz);
        ref var bricks = ref MemoryMarshal.GetArrayDataReference(_bricks);
        while (true)
        {
            var chunkIndex = (x >> 4) + _chunksX * ((y >> 4) + _chunksY * (z >> 4));
            var brickBits = Unsafe.Add(ref bricks, chunkIndex);
            var leap = 0;
            if (brickBits == 0) leap = 16;
            else if ((brickBits >> ((x & 15) >> 2 | (y & 12) | (z & 12) << 2) & 1) == 0)
                leap = (brickBits & (OctantBricks << ((x & 8) >> 2 | (y & 8) | (z & 8) << 2))) == 0 ? 8 : 4;

            if (leap > 0)
            {
                // Out through the far side of the empty block: the nearest of its three exit planes.
                armed = true;
                var mask = -leap;
                int farX = _stepX > 0 ? (x & mask) + leap : x & mask;
                int farY = _stepY > 0 ? (y & mask) + leap : y & mask;
                int farZ = _stepZ > 0 ? (z & mask) + leap : z & mask;
                var exitX = _dx == 0 ? float.PositiveInfinity : (farX - ox) * _ix;
                var exitY = _dy == 0 ? float.PositiveInfinity : (farY - oy) * _iy;
                var exitZ = _dz == 0 ? float.PositiveInfinity : (farZ - oz) * _iz;
                float leave;
                if (exitX <= exitY && exitX <= exitZ) { axis = 0; leave = exitX; }
                else if (exitY <= exitZ) { axis = 1; leave = exitY; }
                else { axis = 2; leave = exitZ; }
                if (leave >= exit) return Miss;
                x = axis == 0 ? farX - (_stepX > 0 ? 0 : 1) : Math.Clamp((int)MathF.Floor(ox + _dx * leave), x & mask, (x & mask) + leap - 1);
                y = axis == 1 ? farY - (_stepY > 0 ? 0 : 1) : Math.Clamp((int)MathF.Floor(oy + _dy * leave), y & mask, (y & mask) + leap - 1);
                z = axis == 2 ? farZ - (_stepZ > 0 ? 0 : 1) : Math.Clamp((int)MathF.Floor(oz + _dz * leave), z & mask, (z & mask) + leap - 1);
                if ((uint)x >= (uint)_sizeX || (uint)y >= (uint)_sizeY || (uint)z >= (uint)_sizeZ) return Miss;
                nextX = NextCrossing(x, _stepX, ox, _ix);
                nextY = NextCrossing(y, _stepY, oy, _iy);
                nextZ = NextCrossing(z, _stepZ, oz, _iz);
                continue;
            }

            // Cell by cell through this brick, which holds at least one visible cube.
            ref var rows = ref MemoryMarshal.GetArrayDataReference(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_rows), chunkIndex)!);
            int brickX = x >> 2, brickY = y >> 2, brickZ = z >> 2;
            while (true)
            {
                if ((Unsafe.Add(ref rows, (y & 15) + 16 * (z & 15)) & (1 << (x & 15))) == 0) armed = true;
                else if (armed) return Hit(x, y, z, axis);

                if (nextX <= nextY && nextX <= nextZ)
                {
                    x += _stepX;
                    if ((uint)x >= (uint)_sizeX) return Miss;
                    nextX += _deltaX;
                    axis = 0;
                    if (x >> 2 != brickX) break;
                }
                else if (nextY <= nextZ)
                {
                    y += _stepY;
                    if ((uint)y >= (uint)_sizeY) return Miss;
                    nextY += _deltaY;
                    axis = 1;
                    if (y >> 2 != brickY) break;
                }
                else
                {
                    z += _stepZ;
                    if ((uint)z >= (uint)_sizeZ) return Miss;
                    nextZ += _deltaZ;
                    axis = 2;
                    if (z >> 2 != brickZ) break;
                }
            }
        }
    }

    // Ray parameter at which the ray next crosses a cell boundary on an axis, from cell c.
    private static float NextCrossing(int c, int step, float origin, float inverse) =>
        float.IsInfinity(inverse) ? float.PositiveInfinity : ((c + (step > 0 ? 1 : 0)) - origin) * inverse;

    private static int Cell(float p, int size) => Math.Clamp((int)MathF.Floor(p), 0, size - 1);
}
