namespace Platform.Rendering;

/// <summary>
/// A GL context in the window context's share group (programs, buffers and textures are common; vertex arrays and
/// framebuffers are each context's own), of the window's configuration, to be current on the window itself or on a
/// one-pixel pbuffer of its own, for a worker thread. Created on the window's thread; made current on the worker's.
/// </summary>
internal sealed unsafe class SharedContext : IDisposable
{
    private static int _lastXError;
    private readonly nint _display;
    private nint _context;
    private nuint _pbuffer;

    private SharedContext(nint display, nint context, nuint pbuffer)
    {
        _display = display;
        _context = context;
        _pbuffer = pbuffer;
    }

    /// <summary>A context sharing with the one current on this thread, of the same GL version and profile.</summary>
    public static SharedContext CreateBesideCurrent(int major, int minor, bool withPbuffer)
    {
        var display = Glx.GetCurrentDisplay();
        var window = Glx.GetCurrentContext();
        if (display == 0 || window == 0) throw new InvalidOperationException("No GLX context is current on this thread.");
        Glx.QueryContext(display, window, Glx.Screen, out var screen);
        var config = Config(display, window, screen, withPbuffer);
        var create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)Glx.GetProcAddress("glXCreateContextAttribsARB");
        if (create == null) throw new InvalidOperationException("GLX lacks glXCreateContextAttribsARB.");

        // X errors end the process under Xlib's own handler; record them instead while the objects are made.
        var previous = Glx.XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&RecordXError);
        try
        {
            _lastXError = 0;
            var attributes = stackalloc int[] { Glx.ContextMajorVersion, major, Glx.ContextMinorVersion, minor,
                Glx.ContextProfileMask, Glx.CoreProfileBit, 0 };
            var context = create(display, config, window, 1, attributes);
            var size = stackalloc int[] { Glx.PbufferWidth, 1, Glx.PbufferHeight, 1, 0 };
            var pbuffer = context == 0 || !withPbuffer ? 0 : Glx.CreatePbuffer(display, config, size);
            Glx.XSync(display, 0);
            if (context == 0 || (withPbuffer && pbuffer == 0) || _lastXError != 0)
                throw new InvalidOperationException($"A shared context could not be made (X error {_lastXError}).");
            return new SharedContext(display, context, pbuffer);
        }
        finally
        {
            Glx.XSetErrorHandler(previous);
        }
    }

    /// <summary>Makes this context current on the calling thread.</summary>
    public void MakeCurrent()
    {
        if (Glx.MakeContextCurrent(_display, _pbuffer, _pbuffer, _context) == 0)
            throw new InvalidOperationException("A shared context could not be made current.");
    }

    /// <summary>Makes this context current on the calling thread, drawing into another drawable of the same configuration.</summary>
    public void MakeCurrentOn(nuint drawable)
    {
        if (Glx.MakeContextCurrent(_display, drawable, drawable, _context) == 0)
            throw new InvalidOperationException("A shared context could not be made current on the window.");
    }

    /// <summary>Leaves the calling thread without a context.</summary>
    public void Release() => Glx.MakeContextCurrent(_display, 0, 0, 0);

    public void Dispose()
    {
        if (_context == 0) return;
        if (_pbuffer != 0) Glx.DestroyPbuffer(_display, _pbuffer);
        Glx.DestroyContext(_display, _context);
        _context = 0;
        _pbuffer = 0;
    }

    // The window context's configuration; for a pbuffer, when it can back one, else the first RGBA one that can.
    private static nint Config(nint display, nint context, int screen, bool withPbuffer)
    {
        Glx.QueryContext(display, context, Glx.FbConfigId, out var id);
        var byId = stackalloc int[] { Glx.FbConfigId, id, 0 };
        var config = First(display, screen, byId);
        if (config == 0) throw new InvalidOperationException("The window context's GLX configuration was not found.");
        if (!withPbuffer || (Glx.GetFBConfigAttrib(display, config, Glx.DrawableType, out var types) == 0 && (types & Glx.PbufferBit) != 0))
            return config;
        var anyPbuffer = stackalloc int[] { Glx.DrawableType, Glx.PbufferBit, Glx.RenderType, Glx.RgbaBit, 0 };
        config = First(display, screen, anyPbuffer);
        return config != 0 ? config : throw new InvalidOperationException("No GLX configuration backs a pbuffer.");
    }

    private static nint First(nint display, int screen, int* attributes)
    {
        var configs = Glx.ChooseFBConfig(display, screen, attributes, out var count);
        if (configs == null) return 0;
        var first = count > 0 ? configs[0] : 0;
        Glx.XFree(configs);
        return first;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int RecordXError(nint display, nint errorEvent)
    {
        _lastXError = ((byte*)errorEvent)[32]; // XErrorEvent: type, display, resource id and serial come first
        return 0;
    }
}
