using Platform.Vox;

namespace LevelGen;

/// <summary>Picks the palette index for a cell; lets shapes be painted with stripes, noise or gradients.</summary>
internal delegate byte Paint(int x, int y, int z);

/// <summary>
/// A box of cells in the file's axes (z up) that shapes are drawn into. A shape fills every cell whose integer
/// coordinates lie inside it, so centres at .5 give even widths and whole numbers give odd ones.
/// </summary>
internal sealed class Canvas(int sizeX, int sizeY, int sizeZ)
{
    private readonly byte[] _cells = new byte[sizeX * sizeY * sizeZ];

    public int SizeX => sizeX;
    public int SizeY => sizeY;
    public int SizeZ => sizeZ;

    public byte this[int x, int y, int z]
    {
        get => InBounds(x, y, z) ? _cells[Index(x, y, z)] : (byte)0;
        set
        {
            if (InBounds(x, y, z)) _cells[Index(x, y, z)] = value;
        }
    }

    public bool Filled(int x, int y, int z) => this[x, y, z] != 0;

    /// <summary>A filled cell with at least one empty face neighbour: the cells one can see.</summary>
    public bool OnSurface(int x, int y, int z) =>
        Filled(x, y, z) && (!Filled(x - 1, y, z) || !Filled(x + 1, y, z) || !Filled(x, y - 1, z)
                            || !Filled(x, y + 1, z) || !Filled(x, y, z - 1) || !Filled(x, y, z + 1));

    public void Sphere(double cx, double cy, double cz, double r, Paint paint) => Ellipsoid(cx, cy, cz, r, r, r, paint);

    public void Ellipsoid(double cx, double cy, double cz, double rx, double ry, double rz, Paint paint, double minZ = double.MinValue) =>
        Fill(cx - rx, cy - ry, Math.Max(cz - rz, minZ), cx + rx, cy + ry, cz + rz, paint,
            (x, y, z) => Sq((x - cx) / rx) + Sq((y - cy) / ry) + Sq((z - cz) / rz) <= 1 && z >= minZ);

    public void Cylinder(double cx, double cy, double z0, double z1, double r, Paint paint) => Cone(cx, cy, z0, z1, r, r, paint);

    /// <summary>An upright cone or frustum: radius <paramref name="r0"/> at <paramref name="z0"/> narrowing or widening linearly to <paramref name="r1"/> at <paramref name="z1"/>.</summary>
    public void Cone(double cx, double cy, double z0, double z1, double r0, double r1, Paint paint)
    {
        var r = Math.Max(r0, r1);
        Fill(cx - r, cy - r, z0, cx + r, cy + r, z1, paint, (x, y, z) =>
        {
            var t = z1 == z0 ? 0 : (z - z0) / (z1 - z0);
            var radius = r0 + (r1 - r0) * t;
            return Sq(x - cx) + Sq(y - cy) <= radius * radius;
        });
    }

    /// <summary>A flat ring lying in a horizontal plane: tube radius <paramref name="tube"/> around a circle of radius <paramref name="ring"/>.</summary>
    public void Torus(double cx, double cy, double cz, double ring, double tube, Paint paint) =>
        Fill(cx - ring - tube, cy - ring - tube, cz - tube, cx + ring + tube, cy + ring + tube, cz + tube, paint, (x, y, z) =>
            Sq(Math.Sqrt(Sq(x - cx) + Sq(y - cy)) - ring) + Sq(z - cz) <= tube * tube);

    /// <summary>Any solid given by an inside test over a bounding box, for shapes the other helpers do not cover.</summary>
    public void Solid(double x0, double y0, double z0, double x1, double y1, double z1, Func<double, double, double, bool> inside, Paint paint) =>
        Fill(x0, y0, z0, x1, y1, z1, paint, inside);

    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Paint paint) =>
        Fill(x0, y0, z0, x1, y1, z1, paint, (_, _, _) => true);

    /// <summary>Repaints the filled cells inside a region, leaving empty cells empty: decals such as doors and spots.</summary>
    public void Recolor(Func<int, int, int, bool> region, Paint paint)
    {
        for (var z = 0; z < sizeZ; z++)
        for (var y = 0; y < sizeY; y++)
        for (var x = 0; x < sizeX; x++)
            if (Filled(x, y, z) && region(x, y, z)) this[x, y, z] = paint(x, y, z);
    }

    /// <summary>The drawing as a model trimmed to its filled cells.</summary>
    public VoxModel ToModel()
    {
        var voxels = new List<(int X, int Y, int Z, int C)>();
        for (var z = 0; z < sizeZ; z++)
        for (var y = 0; y < sizeY; y++)
        for (var x = 0; x < sizeX; x++)
            if (this[x, y, z] is var c and not 0) voxels.Add((x, y, z, c));
        if (voxels.Count == 0) throw new InvalidOperationException("the drawing is empty");
        int minX = voxels.Min(v => v.X), minY = voxels.Min(v => v.Y), minZ = voxels.Min(v => v.Z);
        return new VoxModel(
            voxels.Max(v => v.X) - minX + 1, voxels.Max(v => v.Y) - minY + 1, voxels.Max(v => v.Z) - minZ + 1,
            voxels.Select(v => new Voxel(v.X - minX, v.Y - minY, v.Z - minZ, v.C)).ToList());
    }

    private void Fill(double x0, double y0, double z0, double x1, double y1, double z1, Paint paint, Func<double, double, double, bool> inside)
    {
        for (var z = Math.Max(0, (int)Math.Floor(z0)); z <= Math.Min(sizeZ - 1, (int)Math.Ceiling(z1)); z++)
        for (var y = Math.Max(0, (int)Math.Floor(y0)); y <= Math.Min(sizeY - 1, (int)Math.Ceiling(y1)); y++)
        for (var x = Math.Max(0, (int)Math.Floor(x0)); x <= Math.Min(sizeX - 1, (int)Math.Ceiling(x1)); x++)
            if (z >= z0 && z <= z1 && inside(x, y, z)) this[x, y, z] = paint(x, y, z);
    }

    private bool InBounds(int x, int y, int z) =>
        (uint)x < (uint)sizeX && (uint)y < (uint)sizeY && (uint)z < (uint)sizeZ;

    private int Index(int x, int y, int z) => (z * sizeY + y) * sizeX + x;

    private static double Sq(double v) => v * v;
}
