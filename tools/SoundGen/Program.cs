/*
 * Synthesises both sounds in memory and writes them as WAV files into the given or found folder,
 * replacing files of the same name.
 */
using SoundGen;

// usage: SoundGen [OUTPUT_FOLDER]   (default: content/sounds of the checkout)
var folder = args.Length > 0 ? args[0] : Path.Combine(FindCheckout(), "content", "sounds");
Directory.CreateDirectory(folder);
WavFile.Write(Path.Combine(folder, "pop.wav"), Sounds.Pop(), Sounds.SampleRate);
WavFile.Write(Path.Combine(folder, "music.wav"), Sounds.Music(), Sounds.SampleRate);
Console.WriteLine($"wrote pop.wav and music.wav to {folder}");

static string FindCheckout()
{
    // Climbs from the working folder until Parent is null at the root, so starting in a subfolder
    // works.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "VoxelPop.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run from inside the checkout or name the output folder.");
}
