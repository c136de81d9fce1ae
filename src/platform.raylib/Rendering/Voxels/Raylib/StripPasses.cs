using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The frame's quads drawn from several GL contexts at once. The software renderer's cost is the sending thread's
/// work per triangle (vertex shading, setup, binning), and each context has its own such pipeline: so the image is
/// cut into horizontal strips of about as many quads, the window's thread draws the lowest and each other strip is
/// drawn by a <see cref="StripThread"/> whose context shares the window's programs and textures and is current on
/// the window itself, so all of them draw into its one colour and depth buffer; the scissor keeps each to its rows.
/// The strips wait for what the window's context was given before <see cref="Begin"/> (the clear) and start as soon
/// as their quads are chosen, while the window's thread may still send other things; all are finished before
/// <see cref="Draw"/> returns, so what is drawn after (the interface) lands on the whole image and its depth as with
/// one context. Only into the window: with a framebuffer of its own bound, the window's thread draws
/// every quad itself. The strips are cut where the quads' rows put them, or come chosen as parts of the image, each
/// with just the quads that show in its rows.
/// </summary>
internal sealed unsafe class StripPasses : IQuadPasses
{
    private const int QuadBytes = PackedChunkMesh.BytesPerQuad;
    // Strip edges on multiples of four rows: no 4x4 block of pixels, which the rasteriser shades and writes as one,
    // is written from two contexts at once.
    private const int Alignment = 4;

    private readonly VoxelPasses _own = new();
    private readonly StripThread[] _threads;
    private readonly StripPlan _plan = new();
    private byte[] _staging = new byte[256 * QuadBytes]; // grows to what a frame needs
    private bool _changed = true;
    // The parts of the image given since the last clear, their quads, and where each begins (rows from the bottom).
    private byte[][]? _parts;
    private int[] _partCounts = [];
    private int[] _partRows = [];
    private List<(int First, int End)>[] _partRuns = [];
    // The strips' first rows and runs as last split: the plan's, or the parts'.
    private int[] _firstRows = [];
    private List<(int First, int End)>[] _runs = [];
    private int[] _stripQuads = [];
    // Strips started as soon as their part was found, this frame, and the one run of quads each draws (apart from
    // _partRuns, which the choice fills again while those strips read these).
    private readonly bool[] _startedEarly;
    private readonly List<(int First, int End)>[] _earlyRuns;
    // The window's own part, found this frame ahead of the rest, and held in _own for the window's thread.
    private bool _ownEarly;
    private int _ownEndRow;
    private (Matrix4x4 Mvp, Viewport Viewport, int Strips) _splitFor;
    private FrameTarget _frame;
    private bool _begun, _ownNotSent, _stripsRunning;

    private StripPasses(int contexts)
    {
        _threads = new StripThread[contexts - 1];
        _startedEarly = new bool[contexts - 1];
        _earlyRuns = Enumerable.Range(0, contexts - 1).Select(_ => new List<(int, int)>(1)).ToArray();
        try
        {
            for (var t = 0; t < _threads.Length; t++) _threads[t] = new StripThread();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Strips drawn from this many contexts in all, or null when one is asked for or more cannot be made here (no
    /// GLX context current on this thread, say): the caller then draws from its one context.
    /// </summary>
    public static StripPasses? TryCreate(int contexts)
    {
        if (contexts <= 1) return null;
        try
        {
            Gl.Load();
            return new StripPasses(contexts);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Voxels are drawn from one GL context: more could not be made ({e.Message}).");
            return null;
        }
    }

    public int QuadCount { get; private set; }

    /// <summary>Contexts the last frame's quads were drawn from: one while a framebuffer of its own is bound.</summary>
    public int LastContexts { get; private set; }

    /// <summary>Quads each strip drew at the last split.</summary>
    public IReadOnlyList<int> QuadsPerStrip => _splitFor.Strips == 1 ? [QuadCount] : _stripQuads;

    public long GpuBytes => _own.GpuBytes + _threads.Sum(t => t?.GpuBytes ?? 0);

    public long CpuBytes => _staging.Length + _own.CpuBytes + _threads.Sum(t => t?.CpuBytes ?? 0);

    public void Clear()
    {
        QuadCount = 0;
        _parts = null;
        _changed = true;
    }

    /// <summary>One part a strip, when the frame begun is drawn in strips of an image of this size.</summary>
    public int PartsFor(int width, int height) =>
        _frame.Strips > 1 && _frame.Viewport.Width == width && _frame.Viewport.Height == height ? _frame.Strips : 1;

    public void AddParts(byte[][] quads, int[] counts, ReadOnlySpan<int> firstRows)
    {
        if (quads.Length == 1)
        {
            Add(quads[0], 0, counts[0]);
            return;
        }
        if (QuadCount != 0 || _parts != null) throw new InvalidOperationException("The parts come in place of other quads, after a clear.");
        if (firstRows.Length != quads.Length + 1 || firstRows[0] != 0) throw new ArgumentException("Each part needs its first row, and the end.", nameof(firstRows));
        _parts = quads;
        if (_partCounts.Length != quads.Length)
        {
            _partCounts = new int[quads.Length];
            _partRows = new int[quads.Length + 1];
            _partRuns = Enumerable.Range(0, quads.Length).Select(_ => new List<(int, int)>(1)).ToArray();
        }
        counts.AsSpan(0, quads.Length).CopyTo(_partCounts);
        firstRows.CopyTo(_partRows);
        for (var p = 0; p < quads.Length; p++)
        {
            _partRuns[p].Clear();
            if (counts[p] > 0) _partRuns[p].Add((0, counts[p]));
            QuadCount += counts[p];
        }
        _changed = true;
    }

    public void Add(byte[] vertices, int first, int end)
    {
        // Copied now, as one context's stream does: the chunks' arrays may be rebuilt before the next split.
        var needed = (QuadCount + end - first) * QuadBytes;
        if (needed > _staging.Length) Array.Resize(ref _staging, Math.Max(needed, _staging.Length * 2));
        vertices.AsSpan(first * QuadBytes, (end - first) * QuadBytes).CopyTo(_staging.AsSpan(QuadCount * QuadBytes));
        QuadCount += end - first;
        _changed = true;
    }

    /// <summary>
    /// Takes the frame's viewport and fences what the window's context was given so far (the clear), so the strips
    /// may draw as soon as their quads are chosen, while the window's thread still sends other things.
    /// </summary>
    public void Begin(Matrix4x4 mvp, ColorAtlas atlas, bool cullFront)
    {
        // A frame begun and never drawn leaves no strip running and no fence behind.
        WaitStrips();
        Array.Clear(_startedEarly);
        _ownEarly = false;
        if (_begun && _frame.Before != 0) Gl.DeleteSync(_frame.Before);
        var viewport = Viewport.Current();
        var strips = Gl.Get(Gl.DrawFramebufferBinding) == 0 && viewport.Height >= (_threads.Length + 1) * Alignment ? _threads.Length + 1 : 1;
        var before = (nint)0;
        if (strips > 1)
        {
            lock (ContextGate.Gate)
            {
                before = Gl.FenceSync(Gl.SyncGpuCommandsComplete, 0);
                Gl.Flush();
            }
        }
        _frame = new FrameTarget(mvp, atlas, viewport, strips, cullFront ? Gl.Front : Gl.Back, before);
        _begun = true;
    }

    /// <summary>Splits the quads among the strips when they or the view changed, and starts the other contexts.</summary>
    public void Chosen()
    {
        var frame = _frame;
        var resplit = _changed || _splitFor != (frame.Mvp, frame.Viewport, frame.Strips);
        if (resplit && _parts != null && (!_changed || _parts.Length != frame.Strips)) MergeParts();
        if (resplit) Split(frame.Mvp, frame.Viewport, frame.Strips);
        if (frame.Strips == 1 || QuadCount == 0) return;
        for (var t = 0; t < _threads.Length; t++)
            if (!_startedEarly[t]) StartStrip(t, _firstRows[t + 1], _firstRows[t + 2], resplit ? _parts?[t + 1] ?? _staging : null, _runs[t + 1]);
    }

    // Strip thread t draws rows firstRow up to endRow of this frame: the runs of quads given, or what it drew last.
    private void StartStrip(int t, int firstRow, int endRow, byte[]? quads, List<(int First, int End)> runs)
    {
        var frame = _frame;
        _threads[t].Start(new StripFrame(frame.Before, frame.Mvp, frame.Atlas, frame.Viewport, frame.CullFace, firstRow, endRow, quads, runs));
        _stripsRunning = true;
    }

    /// <summary>
    /// A strip whose part is found starts drawing it at once, while the raster still looks for the others; the
    /// window's own part waits in its pass for the window's thread (see <see cref="OwnPartChosen"/>).
    /// </summary>
    public void PartChosen(int part, byte[] quads, int count, int firstRow, int endRow)
    {
        if (_frame.Strips != _threads.Length + 1) return;
        if (part == 0)
        {
            _own.Clear();
            _own.Add(quads, 0, count);
            _ownEndRow = endRow;
            _ownEarly = true;
            return;
        }
        var t = part - 1;
        var runs = _earlyRuns[t];
        runs.Clear();
        if (count > 0) runs.Add((0, count));
        StartStrip(t, firstRow, endRow, quads, runs);
        _startedEarly[t] = true;
    }

    public void Upload() { } // the window's strip goes to GL when it is drawn, each other strip in the context that draws it

    public bool OwnPartChosen => _ownEarly;

    public int Draw(Matrix4x4 mvp, ColorAtlas atlas, Action? allChosen = null)
    {
        if (!_begun)
        {
            Begin(mvp, atlas, Gl.Get(Gl.CullFaceModeQuery) == Gl.Front);
            Chosen();
        }
        _begun = false;
        var frame = _frame;
        try
        {
            LastContexts = 0;
            if (_ownEarly) return DrawOwnFirst(frame, allChosen);
            allChosen?.Invoke();
            if (_ownNotSent) _own.Upload();
            _ownNotSent = false;
            if (QuadCount == 0) return 0;
            LastContexts = frame.Strips;
            if (frame.Strips == 1) return _own.Draw(frame.Mvp, frame.Atlas);
            Gl.Enable(Gl.ScissorTest);
            Gl.Scissor(frame.Viewport.X, frame.Viewport.Y, frame.Viewport.Width, _firstRows[1]);
            var calls = _own.Draw(frame.Mvp, frame.Atlas);
            Gl.Disable(Gl.ScissorTest);
            ContextGate.Flush(); // the rasteriser's threads take this strip while the other contexts finish theirs
            return calls;
        }
        finally
        {
            if (frame.Before != 0) Gl.DeleteSync(frame.Before);
        }
    }

    // The window's own part, found ahead of the rest, drawn while the others are still looked for; then all are found
    // (and every strip started).
    private int DrawOwnFirst(FrameTarget frame, Action? allChosen)
    {
        _own.Upload();
        _ownNotSent = false;
        Gl.Enable(Gl.ScissorTest);
        Gl.Scissor(frame.Viewport.X, frame.Viewport.Y, frame.Viewport.Width, _ownEndRow);
        var calls = _own.Draw(frame.Mvp, frame.Atlas);
        Gl.Disable(Gl.ScissorTest);
        ContextGate.Flush();
        allChosen?.Invoke();
        LastContexts = frame.Strips;
        return calls;
    }

    public int Finish() => WaitStrips();

    // Waits until every strip started is drawn and finished; returns their draw calls.
    private int WaitStrips()
    {
        if (!_stripsRunning) return 0;
        _stripsRunning = false;
        var calls = 0;
        foreach (var thread in _threads) calls += thread.WaitDone();
        return calls;
    }

    // Parts chosen for another view or another count of strips: all their quads, split again by their rows. (A quad
    // shown in two parts comes twice, and draws the same pixels twice.)
    private void MergeParts()
    {
        var parts = _parts!;
        _parts = null;
        QuadCount = 0;
        for (var p = 0; p < parts.Length; p++) Add(parts[p], 0, _partCounts[p]);
    }

    // Which strip draws which quads, for this transform and viewport; the window's own strip goes to GL when drawn.
    private void Split(Matrix4x4 mvp, Viewport viewport, int strips)
    {
        if (_parts != null)
        {
            (_firstRows, _runs, _stripQuads) = (_partRows, _partRuns, _partCounts);
            // The window's thread may be drawing its part already.
            if (!_ownEarly)
            {
                _own.Clear();
                _own.Add(_parts[0], 0, _partCounts[0]);
            }
        }
        else if (strips == 1)
        {
            _own.Clear();
            _own.Add(_staging, 0, QuadCount);
        }
        else
        {
            _own.Clear();
            _plan.Split(_staging, QuadCount, mvp, viewport.Height, strips, Alignment);
            (_firstRows, _runs, _stripQuads) = (_plan.FirstRows, _plan.Runs, _plan.QuadCounts);
            foreach (var (first, end) in _plan.Runs[0]) _own.Add(_staging, first, end);
        }
        if (!_ownEarly) _ownNotSent = true;
        _splitFor = (mvp, viewport, strips);
        _changed = false;
    }

    public void Dispose()
    {
        foreach (var thread in _threads) thread?.Dispose();
        _own.Dispose();
    }
}

/// <summary>What one frame's strips draw into: begun on the window's thread, drawn from every context.</summary>
internal readonly record struct FrameTarget(Matrix4x4 Mvp, ColorAtlas Atlas, Viewport Viewport, int Strips, int CullFace, nint Before);

/// <summary>The window's viewport, in pixels from its lower left corner.</summary>
internal readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public static unsafe Viewport Current()
    {
        var box = stackalloc int[4];
        Gl.GetIntegerv(Gl.ViewportBox, box);
        return new Viewport(box[0], box[1], box[2], box[3]);
    }
}

/// <summary>
/// What a strip thread draws this frame: after the fence Before, rows FirstRow up to EndRow of the viewport; the runs of
/// Quads when they are given (its share changed), else what it drew last.
/// </summary>
internal readonly record struct StripFrame(nint Before, Matrix4x4 Mvp, ColorAtlas Atlas, Viewport Viewport, int CullFace, int FirstRow,
    int EndRow, byte[]? Quads, List<(int First, int End)> Runs);
