using Platform;
using Platform.Vox;
using UI;

namespace VoxelPop.Scenes;

/// <summary>The build list: scene 0 is the start scene, scenes 1 to N-1 the levels in file-name order.</summary>
public static class GameBuild
{
    public static IReadOnlyList<SceneDefinition> Create(IReadOnlyList<LevelModel> levels, float cubeSize, UiFonts fonts)
    {
        LevelFailure = null;
        LastBuilt = null;
        var build = new List<SceneDefinition> { StartScene.Define(fonts) };
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            build.Add(LevelScene.Define(i + 1, () => level, cubeSize, fonts));
        }
        return build;
    }

    /// <summary>Every .vox file of the folder, read and checked now so a broken one is reported before play.</summary>
    public static IReadOnlyList<LevelModel> ReadLevels(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The levels folder {folder} does not exist.");
        var files = Directory.GetFiles(folder, "*.vox").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new FileNotFoundException($"The levels folder {folder} holds no .vox files.");
        return files.Select(ReadModel).ToArray();
    }

    /// <summary>Reads and checks one level file; every fault is a <see cref="VoxFormatException"/> naming the path as given.</summary>
    public static LevelModel ReadModel(string file)
    {
        try
        {
            return LevelModel.FromVox(Path.GetFileNameWithoutExtension(file), VoxReader.Read(file), file);
        }
        catch (Exception e) when (e is not VoxFormatException)
        {
            throw Unbuilt(file, e);
        }
    }

    /// <summary>
    /// Why the last level scene could not be built, naming its file; the game then ends as for a bad file. Once one
    /// level fails, say for want of memory, what it left behind may fail every frame after.
    /// </summary>
    public static VoxFormatException? LevelFailure { get; private set; }

    /// <summary>The level whose scene was built last, which an error that ends the game names.</summary>
    public static LevelModel? LastBuilt { get; private set; }

    internal static void Building(LevelModel level) => LastBuilt = level;

    /// <summary>A level scene could not be built: the game is to end, and the scene is rolled back by the rethrow.</summary>
    internal static void Failed(LevelModel level, Exception e)
    {
        LevelFailure = Unbuilt(level.Source, e);
        Application.Quit();
    }

    /// <summary>The game ran out of memory after the last level was built, while it was started or played.</summary>
    public static VoxFormatException OutOfMemory(OutOfMemoryException e) => Unbuilt(LastBuilt?.Source ?? "the game", e);

    private static VoxFormatException Unbuilt(string file, Exception e) =>
        new(file, $"no level could be built of it: {(e is OutOfMemoryException ? "out of memory" : e.Message)}");
}
