using Platform;
using Platform.Vox;
using UI;

namespace VoxelPop.Scenes;

/// <summary>The build list: scene 0 is the start scene, scenes 1 to N-1 the levels in file-name order.</summary>
public static class GameBuild
{
    public static IReadOnlyList<SceneDefinition> Create(IReadOnlyList<LevelModel> levels, float cubeSize, UiFonts fonts)
    {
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
    public static LevelModel ReadModel(string file) =>
        LevelModel.FromVox(Path.GetFileNameWithoutExtension(file), VoxReader.Read(file), file);
}
