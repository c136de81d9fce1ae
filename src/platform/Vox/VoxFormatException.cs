namespace Platform.Vox;

/// <summary>A .vox file that cannot be read; the message is one line, "&lt;file name&gt;: &lt;fault&gt;".</summary>
public sealed class VoxFormatException : Exception
{
    public VoxFormatException(string fileName, string fault)
        : base($"{OneLine(fileName)}: {OneLine(fault)}")
    {
        FileName = fileName;
        Fault = fault;
    }

    public string FileName { get; }
    public string Fault { get; }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
