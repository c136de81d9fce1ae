using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Catches a press of the left button that is released before the next frame. The library keeps a button's state
/// as the last event left it, so such a press (a quick click, as a tool or a light finger makes) is lost. Its
/// window layer can remember one ("sticky" buttons: the button reads as pressed once after a release), but the
/// library exports neither that switch nor the read, so both are found by name in its symbol table. Null where that
/// cannot be done (another system, a stripped library): clicks then need to last a frame.
/// </summary>
internal sealed unsafe class QuickClicks
{
    private const int StickyMouseButtons = 0x00033003;
    private const int LeftButton = 0;
    private const int Pressed = 1;

    private readonly delegate* unmanaged<nint, int, int> _getMouseButton;
    private readonly nint _window;

    private QuickClicks(delegate* unmanaged<nint, int, int> getMouseButton, nint window)
    {
        _getMouseButton = getMouseButton;
        _window = window;
    }

    /// <summary>Switches the open window to sticky buttons; null when the functions cannot be found.</summary>
    public static QuickClicks? Enable()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (LoadedFileHolding(anchor) is not { } path) return null;
            var symbols = ElfSymbols.Find(path, ["InitWindow", "glfwSetInputMode", "glfwGetMouseButton"]);
            if (symbols.Count < 3) return null;
            var loadBase = anchor - (nint)symbols["InitWindow"];
            var setInputMode = (delegate* unmanaged<nint, int, int, void>)(loadBase + (nint)symbols["glfwSetInputMode"]);
            var getMouseButton = (delegate* unmanaged<nint, int, int>)(loadBase + (nint)symbols["glfwGetMouseButton"]);
            var window = (nint)Raylib.GetWindowHandle();
            setInputMode(window, StickyMouseButtons, 1);
            return new QuickClicks(getMouseButton, window);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the button was pressed at any moment since the last call: held now, or pressed and released since.
    /// </summary>
    public bool PressedSinceLastRead() => _getMouseButton(_window, LeftButton) == Pressed;

    /// <summary>The file mapped at the address, from the process's memory map.</summary>
    private static string? LoadedFileHolding(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var range = fields[0].Split('-');
            var start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address >= start && (ulong)address < end) return fields[5].Trim();
        }
        return null;
    }
}
