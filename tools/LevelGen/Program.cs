using LevelGen;
using Platform.Vox;

// Writes the game's level models into content/levels (or the folder given as the only argument).
// With "--solid N FILE" it writes a solid N x N x N block instead, for benchmarks at scale (100 gives 1M cubes).
const int MinCubes = 3_000, MaxCubes = 60_000, MinHeight = 25, MaxHeight = 40;

if (args is ["--solid", var sideText, var solidPath])
{
    if (!int.TryParse(sideText, out var side) || side is < 1 or > VoxModel.MaxSize)
    {
        Console.Error.WriteLine($"--solid needs a side of 1 to {VoxModel.MaxSize}, not '{sideText}'");
        return 2;
    }
    VoxWriter.Write(solidPath, [SolidBlock(side)], VoxPalette.Default);
    Console.WriteLine($"{solidPath}: {side * side * side} cubes");
    return 0;
}

var output = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "content", "levels");
Directory.CreateDirectory(output);

var failed = false;
foreach (var level in Levels.All)
{
    var (canvas, palette) = level.Draw();
    var file = Levels.ToFile(canvas, palette);
    var model = file.Models[0];
    var path = Path.Combine(output, level.Name + ".vox");
    VoxWriter.Write(path, file);
    var colours = model.Voxels.Select(v => v.ColorIndex).Distinct().Count();
    Console.WriteLine($"{level.Name}: {model.Voxels.Count} cubes, {model.SizeX}x{model.SizeY}x{model.SizeZ} (z up), {colours} colours");
    if (model.Voxels.Count is < MinCubes or > MaxCubes || model.SizeZ is < MinHeight or > MaxHeight)
    {
        Console.Error.WriteLine($"{level.Name}: outside {MinCubes}..{MaxCubes} cubes or {MinHeight}..{MaxHeight} tall");
        failed = true;
    }
}
return failed ? 1 : 0;

static VoxModel SolidBlock(int side)
{
    var voxels = new List<Voxel>(side * side * side);
    for (var x = 0; x < side; x++)
    for (var y = 0; y < side; y++)
    for (var z = 0; z < side; z++)
        voxels.Add(new Voxel(x, y, z, 1 + (x * 7 + y * 3 + z * 5) % 200));
    return new VoxModel(side, side, side, voxels);
}

static string RepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VoxelPop.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("VoxelPop.sln not found above the working folder; pass the output folder instead");
}
