using Platform;

namespace VoxelPop;

/// <summary>The folder of the game's store, logs and files, made ready before anything is written there.</summary>
internal static class DataFolder
{
    /// <summary>
    /// Creates the folder and attaches the log file inside it. A folder that cannot be made or written (a file in
    /// its place, no permission) is one <see cref="IOException"/> naming the folder as the user gave it.
    /// </summary>
    public static void Prepare(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            Log.AttachFile(Path.Combine(path, "logs", "voxelpop.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data folder '{path}' cannot be used: {e.Message}", e);
        }
    }
}
