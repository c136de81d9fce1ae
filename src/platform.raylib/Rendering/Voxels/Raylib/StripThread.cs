namespace Platform.Rendering;

/// <summary>
/// A thread with a GL context of its own, sharing the window's programs and textures and current on the window, that
/// draws one strip of the frame's quads with the voxel passes into the window's colour and depth buffers, the
/// scissor keeping it to its rows, and finishes before it reports done. Made on the window's thread.
/// </summary>
internal sealed unsafe class StripThread : IDisposable
{
    private readonly SharedContext _context;
    private readonly nuint _window;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _go = new(false), _done = new(false);
    private Exception? _failure;
    private volatile bool _stopping;
    private StripFrame _frame;
    private int _calls;
    private VoxelPasses? _passes;

    /// <summary>Starts the thread and waits until it is ready to draw; call with the window's context current.</summary>
    public StripThread()
    {
        _window = Glx.GetCurrentDrawable();
        if (_window == 0) throw new InvalidOperationException("No window is current on this thread.");
        _context = SharedContext.CreateBesideCurrent(3, 3, withPbuffer: false);
        _thread = new Thread(Run) { IsBackground = true, Name = "voxel strip" };
        _thread.Start();
        try
        {
            WaitDone();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public long GpuBytes => _passes?.GpuBytes ?? 0;

    public long CpuBytes => _passes?.CpuBytes ?? 0;

    public void Start(StripFrame frame)
    {
        _frame = frame;
        _done.Reset();
        _go.Set();
    }

    /// <summary>Waits until the strip is drawn and finished; returns its draw calls, or throws what went wrong on the thread.</summary>
    public int WaitDone()
    {
        _done.Wait();
        if (_failure != null) throw new InvalidOperationException("A voxel strip could not be drawn.", _failure);
        return _calls;
    }

    private void Run()
    {
        try
        {
            _context.MakeCurrentOn(_window);
            // The window library's state for cubes: depth test, blending, back faces culled.
            Gl.Enable(Gl.DepthTest);
            Gl.DepthFunc(Gl.Lequal);
            Gl.Enable(Gl.Blend);
            Gl.BlendEquation(Gl.FuncAdd);
            Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
            Gl.Enable(Gl.CullFace);
            Gl.FrontFace(Gl.Ccw);
            Gl.Enable(Gl.ScissorTest);
            _passes = new VoxelPasses(); // this context's own programs and vertex arrays
            Gl.Check("preparing a voxel strip");
            _done.Set();
            while (true)
            {
                _go.Wait();
                _go.Reset();
                if (_stopping) break;
                _calls = Draw(_frame, _passes);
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
            _passes?.Dispose();
            _context.Release();
        }
    }

    private static int Draw(in StripFrame frame, VoxelPasses passes)
    {
        if (frame.Quads != null)
        {
            passes.Clear();
            foreach (var (first, end) in frame.Runs) passes.Add(frame.Quads, first, end);
            passes.Upload();
        }
        var viewport = frame.Viewport;
        Gl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Gl.Scissor(viewport.X, viewport.Y + frame.FirstRow, viewport.Width, frame.EndRow - frame.FirstRow);
        Gl.CullFaceMode(frame.CullFace);
        lock (ContextGate.Gate) Gl.WaitSync(frame.Before, 0, Gl.TimeoutIgnored);
        var calls = passes.Draw(frame.Mvp, frame.Atlas);
        // Done, not just sent: the window's thread draws over it and swaps next.
        ContextGate.Flush();
        Gl.Finish();
        return calls;
    }

    public void Dispose()
    {
        _stopping = true;
        _go.Set();
        _thread.Join();
        _context.Dispose();
        _go.Dispose();
        _done.Dispose();
    }
}
