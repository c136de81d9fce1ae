using LevelGen;
using Platform.Vox;

// Writes the game's level models into content/levels (or the folder given as the only argument).
// With "--solid N FILE" it writes a solid N x N x N block instead, for benchmarks at scale (100 gives 1M cubes);
// "--hollow N WALL FILE" a hollow one whose walls are WALL cubes thick (200 and 4 give 922,112 cubes);
// "--scatter N SPAN FILE" a scene graph placing N one-cube models at random cells of a SPAN^3 box, its two far corners
// taken, so the scene spans SPAN on every axis with one cube in most of the chunks it covers.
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

if (args is ["--hollow", var hollowSide, var wallText, var hollowPath])
{
    if (!int.TryParse(hollowSide, out var side) || side is < 1 or > VoxModel.MaxSize
        || !int.TryParse(wallText, out var wall) || wall < 1 || wall * 2 >= side)
    {
        Console.Error.WriteLine($"--hollow needs a side of 1 to {VoxModel.MaxSize} and a wall under half of it, not '{hollowSide}' and '{wallText}'");
        return 2;
    }
    var block = Block(side, (x, y, z) => Math.Min(Math.Min(Math.Min(x, y), z), side - 1 - Math.Max(Math.Max(x, y), z)) < wall);
    VoxWriter.Write(hollowPath, [block], VoxPalette.Default);
    Console.WriteLine($"{hollowPath}: {block.Voxels.Count} cubes");
    return 0;
}

if (args is ["--scatter", var countText, var spanText, var scatterPath])
{
    if (!int.TryParse(spanText, out var span) || span is < 2 or > 1024
        || !int.TryParse(countText, out var count) || count < 2 || count > Math.Min(2_000_000, (long)span * span * span))
    {
        Console.Error.WriteLine($"--scatter needs a span of 2 to 1024 and 2 to 2000000 cubes that fit in it, not '{countText}' and '{spanText}'");
        return 2;
    }
    VoxWriter.Write(scatterPath, Scatter(count, span));
    Console.WriteLine($"{scatterPath}: {count} cubes placed in a {span}^3 span");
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

static VoxModel SolidBlock(int side) => Block(side, (_, _, _) => true);

// Cells of an N^3 block that pass the filter, in colours that change from cube to cube so no faces merge.
static VoxModel Block(int side, Func<int, int, int, bool> filled)
{
    var voxels = new List<Voxel>();
    for (var x = 0; x < side; x++)
    for (var y = 0; y < side; y++)
    for (var z = 0; z < side; z++)
        if (filled(x, y, z)) voxels.Add(new Voxel(x, y, z, 1 + (x * 7 + y * 3 + z * 5) % 200));
    return new VoxModel(side, side, side, voxels);
}

// Eight one-cube models of different colours, placed at distinct random cells; the same seed gives the same file.
static VoxFile Scatter(int count, int span)
{
    var models = Enumerable.Range(0, 8).Select(i => new VoxModel(1, 1, 1, [new Voxel(0, 0, 0, 1 + i * 31)])).ToArray();
    var random = new Random(1);
    var taken = new HashSet<(int, int, int)> { (0, 0, 0), (span - 1, span - 1, span - 1) };
    while (taken.Count < count) taken.Add((random.Next(span), random.Next(span), random.Next(span)));
    // A one-cube model's only voxel lands on its translation.
    var instances = taken.Select((cell, i) => new VoxInstance(i % models.Length, cell)).ToArray();
    return new VoxFile(models, VoxPalette.Default, instances);
}

static string RepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VoxelPop.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("VoxelPop.sln not found above the working folder; pass the output folder instead");
}
