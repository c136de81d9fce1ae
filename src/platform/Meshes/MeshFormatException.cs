namespace Platform.Meshes;

/// <summary>A mesh file that cannot be read; the message is one line, "&lt;file name&gt;: &lt;fault&gt;".</summary>
public sealed class MeshFormatException : Exception
{
    public MeshFormatException(string fileName, string fault, Exception? inner = null)
        : base($"{OneLine(fileName)}: {OneLine(fault)}", inner)
    {
        FileName = fileName;
        Fault = fault;
    }

    public string FileName { get; }
    public string Fault { get; }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
