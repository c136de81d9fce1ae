using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// GLX and Xlib entry points from the system's libGL.so.1 and libX11.so.6, the libraries the window library opened,
/// to make more contexts that share objects with the window's.
/// </summary>
internal static unsafe partial class Glx
{
    private const string GL = "libGL.so.1";
    private const string X11 = "libX11.so.6";

    public const int Screen = 0x800C, FbConfigId = 0x8013, DrawableType = 0x8010, PbufferBit = 0x4;
    public const int RenderType = 0x8011, RgbaBit = 0x1, PbufferWidth = 0x8041, PbufferHeight = 0x8040;
    public const int ContextMajorVersion = 0x2091, ContextMinorVersion = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 0x1;

    [LibraryImport(GL, EntryPoint = "glXGetCurrentDisplay")]
    public static partial nint GetCurrentDisplay();

    [LibraryImport(GL, EntryPoint = "glXGetCurrentContext")]
    public static partial nint GetCurrentContext();

    [LibraryImport(GL, EntryPoint = "glXGetCurrentDrawable")]
    public static partial nuint GetCurrentDrawable();

    [LibraryImport(GL, EntryPoint = "glXQueryContext")]
    public static partial int QueryContext(nint display, nint context, int attribute, out int value);

    [LibraryImport(GL, EntryPoint = "glXChooseFBConfig")]
    public static partial nint* ChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport(GL, EntryPoint = "glXGetFBConfigAttrib")]
    public static partial int GetFBConfigAttrib(nint display, nint config, int attribute, out int value);

    [LibraryImport(GL, EntryPoint = "glXCreatePbuffer")]
    public static partial nuint CreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport(GL, EntryPoint = "glXDestroyPbuffer")]
    public static partial void DestroyPbuffer(nint display, nuint pbuffer);

    [LibraryImport(GL, EntryPoint = "glXMakeContextCurrent")]
    public static partial int MakeContextCurrent(nint display, nuint draw, nuint read, nint context);

    [LibraryImport(GL, EntryPoint = "glXDestroyContext")]
    public static partial void DestroyContext(nint display, nint context);

    [LibraryImport(GL, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint GetProcAddress(string name);

    [LibraryImport(X11, EntryPoint = "XFree")]
    public static partial int XFree(void* data);

    [LibraryImport(X11, EntryPoint = "XSync")]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(X11, EntryPoint = "XSetErrorHandler")]
    public static partial nint XSetErrorHandler(nint handler);

    /// <summary>
    /// Whether Xlib was made safe for calls from several threads (XInitThreads, which libX11 1.8 calls itself when a
    /// display opens): it then sets its display-lock hook.
    /// </summary>
    public static bool XlibThreadsInitialised()
    {
        var library = NativeLibrary.Load(X11);
        return NativeLibrary.TryGetExport(library, "_XInitDisplayLock_fn", out var hook) && *(nint*)hook != 0;
    }
}
