/*
 * Converts a mesh into a voxel file holding a single model. Run gathers the mesh's coloured
 * triangles, takes their bounds, and derives from them the grid layout that both limit checks and
 * the final file share. ToVox then turns the converted voxels into palette-indexed cells, with
 * PaletteBuilder reducing their colours. Missing options, an oversized grid, too many possible
 * cubes or an empty result end in an ArgumentException.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Meshes;
using Platform.Vox;
using Platform.Voxelizer;

namespace VoxelPop.Dev;

/// <summary>
/// --voxelize: turns a mesh file into a model file that plays as a level. Everything is checked before any voxel
/// is made, and nothing is written unless the whole conversion succeeded.
/// </summary>
public static class VoxelizeCommand
{
    public static void Run(GameOptions options, TextWriter output)
    {
        var meshPath = options.VoxelizeMesh!;
        var voxelSize = options.VoxelSize ?? throw new ArgumentException("--voxelize needs --voxel-size S (the voxel edge in the mesh's units).");
        var outPath = options.OutFile ?? throw new ArgumentException("--voxelize needs --out MODEL.vox.");
        var started = Stopwatch.StartNew();

        var imported = MeshReader.Read(meshPath);
        var name = meshPath;
        var settings = new VoxelizationSettings { VoxelSize = new Vector3(voxelSize), Multithreading = true };
        var list = new List<ColoredTriangle>();
        MeshTriangles.Add(list, imported.Mesh, imported.Materials, Matrix4x4.Identity, settings);
        var triangles = list.ToArray();
        // The bounds can only be set once the triangles are collected, and the layout below
        // depends on them.
        settings = settings with { Bounds = MeshTriangles.BoundsOf(triangles) };

        var layout = VoxelGridLayout.Covering(settings.Bounds, settings.VoxelSize, 0);
        if (Math.Max(layout.SizeX, Math.Max(layout.SizeY, layout.SizeZ)) > VoxModel.MaxSize)
            throw new ArgumentException($"{name}: voxel size {voxelSize} gives a grid of {layout.SizeX}x{layout.SizeY}x{layout.SizeZ} voxels; a model file holds at most {VoxModel.MaxSize} along an axis.");
        var bound = SurfaceVoxelizer.MaxVoxels(triangles, layout, settings.FillInterior);
        if (bound > VoxelConverterKit.MaxCubes)
            throw new ArgumentException($"{name}: voxel size {voxelSize} could give up to {bound} cubes, more than the {VoxelConverterKit.MaxCubes} a level may hold.");

        // Voxel coordinates come from this run but the file's dimensions come from the layout, so
        // both must rest on the same bounds and voxel size.
        var (_, voxels) = VoxelConversion.Run(triangles, settings);
        if (voxels.Count == 0) throw new ArgumentException($"{name}: the mesh gives no visible voxels at voxel size {voxelSize}.");
        var file = ToVox(layout, voxels);
        // Writing beside the target first means a failed write leaves an existing model intact.
        // After a successful move the delete finds no file and does nothing.
        var temporary = outPath + ".partial";
        try
        {
            VoxWriter.Write(temporary, file);
            File.Move(temporary, outPath, overwrite: true);
        }
        finally { File.Delete(temporary); }
        output.WriteLine($"{name}: {triangles.Length} triangles -> {voxels.Count} cubes in a {layout.SizeX}x{layout.SizeY}x{layout.SizeZ} grid, written to {outPath} in {started.ElapsedMilliseconds} ms");
    }

    /// <summary>The voxels as one model: world (x, y, z) with y up becomes the file's (x, z, y) with z up.</summary>
    public static VoxFile ToVox(VoxelGridLayout layout, IReadOnlyList<ConvertedVoxel> voxels)
    {
        var palette = PaletteBuilder.Build(voxels.Select(v => v.Color));
        // Y and Z swap here and in the model's sizes below, and must stay matched: a voxel at (1,
        // 2, 3) is stored at (1, 3, 2).
        var cells = voxels.Select(v => new Voxel(v.X, v.Z, v.Y, palette.IndexOf(v.Color))).ToArray();
        return new VoxFile([new VoxModel(layout.SizeX, layout.SizeZ, layout.SizeY, cells)], palette.Palette, []);
    }
}
