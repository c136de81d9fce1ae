using System.Diagnostics;
using System.Numerics;
using Platform.Rendering;

namespace VoxelPop.Bench.Strips;

/// <summary>
/// A thread with its own GL context that draws one strip's quads, with the game's passes and shaders and the window's
/// colour atlas, under the window's transform, the scissor keeping it to its rows, into a framebuffer of window size
/// (its own colour and depth textures) that the window's thread then copies in (<see cref="CopyIntoWindow"/>). The
/// game's way, straight into the window's buffers, is StripPasses.
/// </summary>
internal sealed unsafe class StripWorker : IDisposable
{
    private readonly SharedContext _context;
    private readonly Thread _thread;
    private readonly int _width, _height, _firstRow, _endRow;
    private readonly byte[] _quads;
    private readonly List<(int First, int End)> _runs;
    private readonly ColorAtlas _atlas;
    private readonly (float R, float G, float B, float A) _background;
    private readonly ManualResetEventSlim _go = new(false), _done = new(false);
    private Exception? _failure;
    private volatile bool _stopping;
    private Matrix4x4 _mvp;
    private uint _colour, _depth, _framebuffer, _windowSideFramebuffer;

    /// <summary>Starts the thread and waits until it is ready to draw. Call on the window's thread, its context current.</summary>
    public StripWorker(int width, int height, int firstRow, int endRow, byte[] quads, List<(int First, int End)> runs,
        ColorAtlas atlas, (float, float, float, float) background)
    {
        (_width, _height, _firstRow, _endRow, _quads, _runs, _atlas, _background) = (width, height, firstRow, endRow, quads, runs, atlas, background);
        _context = SharedContext.CreateBesideCurrent(3, 3, withPbuffer: true);
        _thread = new Thread(Run) { IsBackground = true, Name = $"strip {firstRow}-{endRow}" };
        _thread.Start();
        WaitDone();
        // Framebuffers belong to the context that made them: the window's thread reads the strip's textures through its own.
        fixed (uint* framebuffer = &_windowSideFramebuffer) Gl.GenFramebuffers(1, framebuffer);
    }

    /// <summary>The last frame's time on the thread: clearing, drawing and finishing the strip.</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Sets the strip drawing under this transform (column-vector form).</summary>
    public void Start(Matrix4x4 mvp)
    {
        _mvp = mvp;
        _done.Reset();
        _go.Set();
    }

    /// <summary>Waits until the strip is drawn and finished; rethrows what went wrong on the thread.</summary>
    public void WaitDone()
    {
        _done.Wait();
        if (_failure != null) throw new InvalidOperationException("A strip worker failed.", _failure);
    }

    /// <summary>Copies the strip's rows, colour and depth, into the window's framebuffer (on the window's thread).</summary>
    public void CopyIntoWindow()
    {
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _windowSideFramebuffer);
        // Attached afresh each frame: another context's changes to a texture show once it is attached or bound again.
        Gl.FramebufferTexture2D(Gl.ReadFramebuffer, Gl.ColorAttachment0, Gl.Texture2D, _colour, 0);
        Gl.FramebufferTexture2D(Gl.ReadFramebuffer, Gl.DepthStencilAttachment, Gl.Texture2D, _depth, 0);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, _firstRow, _width, _endRow, 0, _firstRow, _width, _endRow,
            Gl.ColorBufferBit | Gl.DepthBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private void Run()
    {
        VoxelPasses? passes = null;
        try
        {
            _context.MakeCurrent();
            passes = Prepare();
            Gl.Finish();
            _done.Set();
            while (true)
            {
                _go.Wait();
                _go.Reset();
                if (_stopping) break;
                var started = Stopwatch.GetTimestamp();
                Draw(passes);
                LastDrawMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                _done.Set();
            }
        }
        catch (Exception e)
        {
            _failure = e;
            _done.Set();
        }
        finally
        {
            passes?.Dispose();
            if (_framebuffer != 0) fixed (uint* framebuffer = &_framebuffer) Gl.DeleteFramebuffers(1, framebuffer);
            _context.Release();
        }
    }

    private VoxelPasses Prepare()
    {
        PrepareFramebuffer();
        // The window's drawing state for cubes (depth test, blending, back faces culled), as its library sets it.
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Lequal);
        Gl.Enable(Gl.Blend);
        Gl.BlendEquation(Gl.FuncAdd);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.Enable(Gl.CullFace);
        Gl.CullFaceMode(Gl.Back);
        Gl.FrontFace(Gl.Ccw);
        Gl.Enable(Gl.ScissorTest);
        Gl.Scissor(0, _firstRow, _width, _endRow - _firstRow);
        Gl.Viewport(0, 0, _width, _height);
        Gl.ClearColor(_background.R, _background.G, _background.B, _background.A);
        Gl.ClearDepth(1.0);
        // This context's own programs and vertex arrays, over buffers of the strip's quads.
        var passes = new VoxelPasses();
        foreach (var (first, end) in _runs) passes.Add(_quads, first, end);
        passes.Upload();
        Gl.Check("preparing a strip");
        return passes;
    }

    private void PrepareFramebuffer()
    {
        _colour = Texture(Gl.Rgba8, Gl.Rgba, Gl.UnsignedByte);
        _depth = Texture(Gl.Depth24Stencil8, Gl.DepthStencil, Gl.UnsignedInt248);
        fixed (uint* framebuffer = &_framebuffer) Gl.GenFramebuffers(1, framebuffer);
        Gl.BindFramebuffer(Gl.Framebuffer, _framebuffer);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, _colour, 0);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Texture2D, _depth, 0);
        if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete) throw new InvalidOperationException("A strip framebuffer is incomplete.");
    }

    private void Draw(VoxelPasses passes)
    {
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        passes.Draw(_mvp, _atlas);
        // Done, not just sent: the window's thread reads the textures next.
        Gl.Finish();
    }

    private uint Texture(int internalFormat, int format, int type)
    {
        uint texture;
        Gl.GenTextures(1, &texture);
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
        Gl.TexImage2D(Gl.Texture2D, 0, internalFormat, _width, _height, 0, format, type, null);
        Gl.BindTexture(Gl.Texture2D, 0);
        return texture;
    }

    public void Dispose()
    {
        _stopping = true;
        _go.Set();
        _thread.Join();
        fixed (uint* framebuffer = &_windowSideFramebuffer) Gl.DeleteFramebuffers(1, framebuffer);
        // The textures are shared: the window's context may delete them.
        fixed (uint* colour = &_colour) Gl.DeleteTextures(1, colour);
        fixed (uint* depth = &_depth) Gl.DeleteTextures(1, depth);
        _context.Dispose();
        _go.Dispose();
        _done.Dispose();
    }
}
