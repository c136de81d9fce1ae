/*
 * Holds GL constants and a table of function pointers that Load fills by asking Glx for each
 * address. TryLoad runs Load once and turns failure into false, while calling Load directly lets
 * the exception through. Until a load has succeeded the pointers may be null, and calling one,
 * directly or through Check, Get or Text, crashes the process. All threads share the pointers, but
 * bindings, errors and queried values belong to the context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// The few GL calls the strip threads make themselves, looked up through GLX. The window library's wrappers keep
/// state of their own and are not safe to call from several threads; these are plain entry points, which libGL
/// dispatches to the context current on the calling thread.
/// </summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1, Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, FramebufferComplete = 0x8CD5;
    public const int Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401, UnsignedInt = 0x1405;
    /// <summary>
    /// A packed depth and stencil texture needs these three together in TexImage2D: Depth24Stencil8
    /// as internal format, DepthStencil as format and UnsignedInt248 as type.
    /// </summary>
    public const int DepthStencil = 0x84F9, Depth24Stencil8 = 0x88F0, UnsignedInt248 = 0x84FA, DepthComponent = 0x1902;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Nearest = 0x2600;
    public const int DepthTest = 0x0B71, ScissorTest = 0x0C11, Blend = 0x0BE2, CullFace = 0x0B44;
    public const int Less = 0x0201, Lequal = 0x0203, Back = 0x0405, Ccw = 0x0901, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;
    /// <summary>
    /// Bits for Clear, which can be combined to clear several buffers in one call: colour, depth
    /// and stencil together are 0x4500.
    /// </summary>
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    /// <summary>
    /// SyncFlushCommandsBit belongs in the flags of ClientWaitSync: it flushes the current context,
    /// so a fence just made there is sent off and the wait can end. WaitSync takes 0 for its flags.
    /// </summary>
    public const int SyncGpuCommandsComplete = 0x9117, SyncFlushCommandsBit = 0x1;
    /// <summary>
    /// The only timeout WaitSync accepts. ClientWaitSync counts its timeout in nanoseconds, so
    /// there the same value means waiting practically for ever.
    /// </summary>
    public const ulong TimeoutIgnored = ulong.MaxValue;
    public const int PackAlignment = 0x0D05, Renderer = 0x1F01, Version = 0x1F02;
    /// <summary>
    /// ViewportBox and CullFaceModeQuery are names to pass to GetIntegerv; the plainer names
    /// Viewport and CullFaceMode are taken by the function pointers below.
    /// </summary>
    public const int ViewportBox = 0x0BA2, CullFaceModeQuery = 0x0B45, DrawFramebufferBinding = 0x8CA6, Front = 0x0404;

    /// <summary>
    /// In these signatures enums and sizes are int, object names are uint and sync handles are
    /// nint. Nothing checks them against the library, so a wrong parameter type or count compiles
    /// and then passes garbage or corrupts the stack.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<int, void> DepthFunc;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    public static delegate* unmanaged<int, void> BlendEquation;
    /// <summary>
    /// This is glCullFace, under another name because CullFace is already the constant given to
    /// Enable and Disable.
    /// </summary>
    public static delegate* unmanaged<int, void> CullFaceMode;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<void> Finish;
    public static delegate* unmanaged<void> Flush;
    public static delegate* unmanaged<int, int, nint> FenceSync;
    /// <summary>
    /// Blocks the calling thread until the fence is signalled or time runs out, and the returned
    /// status tells which. WaitSync returns at once and makes the context's later commands wait
    /// instead.
    /// </summary>
    public static delegate* unmanaged<nint, int, ulong, int> ClientWaitSync;
    public static delegate* unmanaged<nint, int, ulong, void> WaitSync;
    public static delegate* unmanaged<nint, void> DeleteSync;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
    public static delegate* unmanaged<int, int, void> PixelStorei;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int> GetError;
    public static delegate* unmanaged<int, byte*> GetString;

    /// <summary>
    /// 1 once every pointer is set, otherwise 0.
    /// </summary>
    private static int _loaded;

    /// <summary>Whether every entry point can be looked up here (not without GLX, say); asked once, then remembered.</summary>
    public static bool TryLoad() => Loadable.Value;

    /// <summary>
    /// Lazy lets one thread run the lookup while others wait for its answer. A false is kept too,
    /// so TryLoad does not try again later, though a direct call to Load would.
    /// </summary>
    private static readonly Lazy<bool> Loadable = new(() =>
    {
        try
        {
            Load();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    });

    /// <summary>Looks every entry point up (once); throws naming the first one missing.</summary>
    public static void Load()
    {
        // A failed load leaves this at 0 with some pointers already set, so the next call starts
        // again from the first name.
        if (Volatile.Read(ref _loaded) == 1) return;
        // Each cast must repeat its field's type exactly, and a new entry point needs both a field
        // above and a line here, before the flag is written.
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)Find("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Find("glFramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)Find("glCheckFramebufferStatus");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Find("glDeleteTextures");
        BindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Find("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Find("glScissor");
        Enable = (delegate* unmanaged<int, void>)Find("glEnable");
        Disable = (delegate* unmanaged<int, void>)Find("glDisable");
        DepthFunc = (delegate* unmanaged<int, void>)Find("glDepthFunc");
        BlendFunc = (delegate* unmanaged<int, int, void>)Find("glBlendFunc");
        BlendEquation = (delegate* unmanaged<int, void>)Find("glBlendEquation");
        CullFaceMode = (delegate* unmanaged<int, void>)Find("glCullFace");
        FrontFace = (delegate* unmanaged<int, void>)Find("glFrontFace");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Find("glClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)Find("glClearDepth");
        Clear = (delegate* unmanaged<int, void>)Find("glClear");
        Finish = (delegate* unmanaged<void>)Find("glFinish");
        Flush = (delegate* unmanaged<void>)Find("glFlush");
        FenceSync = (delegate* unmanaged<int, int, nint>)Find("glFenceSync");
        ClientWaitSync = (delegate* unmanaged<nint, int, ulong, int>)Find("glClientWaitSync");
        WaitSync = (delegate* unmanaged<nint, int, ulong, void>)Find("glWaitSync");
        DeleteSync = (delegate* unmanaged<nint, void>)Find("glDeleteSync");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Find("glBlitFramebuffer");
        ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Find("glReadPixels");
        PixelStorei = (delegate* unmanaged<int, int, void>)Find("glPixelStorei");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv");
        GetError = (delegate* unmanaged<int>)Find("glGetError");
        GetString = (delegate* unmanaged<int, byte*>)Find("glGetString");
        // Written last and with release semantics: a thread that reads 1 above also sees every
        // pointer stored before it.
        Volatile.Write(ref _loaded, 1);
    }

    /// <summary>Throws when the current context has recorded an error since the last check.</summary>
    public static void Check(string what)
    {
        // Reading an error also clears it. It may come from any earlier call on this context, not
        // just the one named, so check often to narrow it down. Code 0x502 is shown as 0x0502.
        var error = GetError();
        if (error != 0) throw new InvalidOperationException($"GL error 0x{error:X4} after {what}.");
    }

    /// <summary>
    /// Only for names that yield a single integer, since there is room for just one. ViewportBox
    /// yields four, so it needs GetIntegerv with a buffer of its own.
    /// </summary>
    public static int Get(int name)
    {
        int value;
        GetIntegerv(name, &value);
        return value;
    }

    /// <summary>
    /// Copies GL's own string into a managed one; a null pointer, which GL returns on an error,
    /// becomes an empty string.
    /// </summary>
    public static string Text(int name) => Marshal.PtrToStringUTF8((nint)GetString(name)) ?? "";

    /// <summary>
    /// Turns a zero address into an exception that carries the name, so Load stops there instead of
    /// storing a null pointer.
    /// </summary>
    private static nint Find(string name)
    {
        var address = Glx.GetProcAddress(name);
        return address != 0 ? address : throw new InvalidOperationException($"GL has no {name}.");
    }
}
