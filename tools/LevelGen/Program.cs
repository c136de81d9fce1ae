using LevelGen;
using Platform.Vox;

// Writes the game's level models into content/levels (or the folder given as the only argument).
const int MinCubes = 3_000, MaxCubes = 60_000, MinHeight = 25, MaxHeight = 40;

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

static string RepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VoxelPop.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("VoxelPop.sln not found above the working folder; pass the output folder instead");
}
