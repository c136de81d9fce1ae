using System.Numerics;

namespace Platform.Rendering;

/// <summary>Where a frame's face marks came from.</summary>
public enum CullSource
{
    /// <summary>The marks of an earlier frame, still right for this one.</summary>
    Kept,
    /// <summary>A cast that finished on worker threads while earlier frames drew.</summary>
    Background,
    /// <summary>A cast on worker threads that reaches this view, waited for.</summary>
    Waited,
    /// <summary>A cast made for this frame while it waited (the first frame, a jump of the camera, a turn of the drag).</summary>
    Cast,
}

/// <summary>
/// Chooses the face marks each frame draws with, keeping the ray walk off the calling thread while the camera moves.
/// Every frame whose marks are not exact hands a worker the plan of a cast along the camera's motion: the frame's
/// view, the next as the drag goes on, and those of the frames after it as a faster drag would take the eased camera
/// (drag and ease derived from the last three views), no more than a couple of dozen pixels apart. The worker casts
/// each plan as soon as it is free, always the newest, and a cast on the calling thread stops only a worker cast
/// the camera has left. A frame draws the newest finished cast whose path of views it lies on (between two
/// consecutive views, a pixel or so off), with the cast before it: faces seen from a view between two near
/// views are seen from one of them, bar slivers the marks' margin covers. Views near the plane where a face
/// direction turns to the camera are not drawn so: there slivers decide.
/// Cubes shown or hidden after a cast's snapshot are brought in by casting, on the calling thread, every pixel
/// over the box of cells that changed: only rays through changed cells can meet other faces.
/// A view no cast reaches (the first frame, a jump, a turn of the drag) is cast in full while the frame waits. When
/// the camera and the cubes rest, a cast of exactly that view follows, so a still view ends with exact marks a frame
/// or two later. Used from one thread (besides the worker it starts).
/// </summary>
internal sealed class OcclusionCuller
{
    // How far, in pixels, a view may stray from an exact cast's view, and from the path of a cast ahead (whose rays
    // mark for views near theirs too), and still be drawn with its marks.
    private const float ExactReachPixels = 0.75f;
    private const float PathReachPixels = VisibleFaceFinder.PixelReach;
    // The widest image move between two consecutive views of a cast for which views between them are drawn with its
    // marks, and the most views a cast holds (each costs a ray walk of the whole view).
    private const float MaxSpanPixels = 24f;
    private const int MostPathViews = 4;
    // Frames a cast ahead must serve: the one it is finished in, and those until the next cast is finished.
    private const int HorizonFrames = 3;
    // How much faster than it last did the drag may move the camera in the frames ahead.
    private const float SpeedMargin = 1.3f;
    // Each frame the eased camera keeps this share of the distance to its goal.
    private const float KeptDistance = 0.75f;

    private readonly VoxelOccupancy _occupancy;
    private readonly VisibleFaceFinder _finder;
    private readonly VisibleFaceFinder _backgroundFinder;
    private readonly Vector3 _bounds;
    // Guards what the worker shares: the plan it is to cast next, the cast it runs, the newest it finished, spares.
    private readonly object _gate = new();
    private readonly Stack<FaceMarks> _spare = new();
    private Cast? _planned;
    private Cast? _casting;
    private Cast? _finished;
    private bool _workerRunning;
    private Exception? _workerFault;
    private Cast? _drawn;
    private Cast? _earlier;
    private PixelRays? _previousRays;
    private PixelRays? _earlierRays;
    private int _sequence;

    public OcclusionCuller(VoxelVolume volume)
    {
        _occupancy = new VoxelOccupancy(volume);
        _finder = new VisibleFaceFinder(volume);
        _backgroundFinder = new VisibleFaceFinder(volume);
        _bounds = new Vector3(volume.SizeX, volume.SizeY, volume.SizeZ);
    }

    /// <summary>The marks the last <see cref="Update"/> chose; valid until the next one.</summary>
    public FaceMarks Marks => _drawn?.Marks ?? throw new InvalidOperationException("No view has been culled yet.");

    /// <summary>
    /// While the camera moves, the marks of the cast before <see cref="Marks"/>, to draw as well: two casts sample
    /// slivers and edges at more places near the view than one.
    /// </summary>
    public FaceMarks? EarlierMarks => _drawn is { Views.Length: > 1 } ? _earlier?.Marks : null;

    public CullSource LastSource { get; private set; }

    /// <summary>Rays cast on the calling thread in the last <see cref="Update"/>: a full cast or the pixels over changed cubes.</summary>
    public int LastCallingThreadRays { get; private set; }

    /// <summary>Views of the cast the last <see cref="Update"/> chose: one for an exact cast, more for a path ahead.</summary>
    public int LastViewCount => _drawn?.Views.Length ?? 0;

    /// <summary>Whether the worker has a cast to run or runs one.</summary>
    public bool IsCasting
    {
        get
        {
            lock (_gate) return _workerRunning;
        }
    }

    public long ApproximateBytes
    {
        get
        {
            var total = _occupancy.ApproximateBytes + _finder.ApproximateBytes + _backgroundFinder.ApproximateBytes;
            lock (_gate)
            {
                foreach (var marks in _spare) total += marks.ApproximateBytes;
                foreach (var cast in new[] { _drawn, _earlier, _casting, _finished })
                    if (cast?.Marks is { } marks) total += marks.ApproximateBytes;
            }
            return total;
        }
    }

    /// <summary>Takes in a chunk's cubes shown and hidden since it was last refreshed (every chunk before the first view).</summary>
    public void Refresh(int chunkIndex) => _occupancy.Refresh(chunkIndex);

    /// <summary>Chooses the marks for a view (rays in volume coordinates); true when they differ from the last frame's.</summary>
    public bool Update(in PixelRays rays)
    {
        var before = _drawn;
        LastCallingThreadRays = 0;
        LastSource = CullSource.Kept;
        TakeFinished(CullSource.Background, rays);

        if (_drawn == null || !Reaches(_drawn, rays))
        {
            if (RunningCastReaching(rays) is { } running)
            {
                WaitFor(running);
                TakeFinished(CullSource.Waited, rays);
            }
            if (_drawn == null || !Reaches(_drawn, rays))
            {
                // A cast whose path the camera has left would only slow the one this frame makes; one still on it
                // goes on, to serve the frames after this one.
                CancelStaleCast(rays);
                CastNow(rays);
            }
        }

        var patched = Patch(_drawn!, rays);
        var changed = _drawn != before || patched || _previousRays != rays;
        // A moving camera gets a cast ahead of it even when this frame's marks are exact.
        var moving = _previousRays is { } previous && previous != rays;
        if (moving || !IsExact(_drawn!, rays)) Plan(rays);
        _earlierRays = _previousRays;
        _previousRays = rays;
        return changed;
    }

    /// <summary>Waits until the worker has cast every plan it was given (they are taken up by the next update).</summary>
    public void WaitForCast()
    {
        lock (_gate)
            while (_workerRunning) Monitor.Wait(_gate);
        ThrowWorkerFault();
    }

    private sealed record Cast(PixelRays[] Views, OccupancyTable Cells, int Generation, int Sequence)
    {
        public FaceMarks? Marks { get; set; }
        public volatile bool Cancelled;
        public volatile int ViewsDone;
        public PixelRays From => Views[0];
    }

    private bool IsExact(Cast cast, in PixelRays rays) =>
        cast.Views.Length == 1 && cast.From == rays && cast.Generation == _occupancy.Generation;

    private bool Reaches(Cast cast, in PixelRays rays)
    {
        var fromShift = cast.From.PixelShift(rays, Vector3.Zero, _bounds);
        if (fromShift == 0) return true;
        if (cast.Views.Length == 1) return !Tilts(cast.From, rays) && fromShift <= ExactReachPixels;
        for (var i = 0; i + 1 < cast.Views.Length; i++)
            if (SegmentReaches(cast.Views[i], cast.Views[i + 1], rays)) return true;
        return false;
    }

    // Whether a view lies between two views of a path, near enough to their span to be drawn with their marks.
    private bool SegmentReaches(in PixelRays a, in PixelRays b, in PixelRays rays)
    {
        // Where faces of a direction are seen nearly edge-on, or turn to the camera between the views, they are
        // slivers that a view a fraction of a pixel apart samples elsewhere.
        if (TurnsFaces(a.Direction, b.Direction) || Tilts(a, rays)) return false;
        var span = a.PixelShift(b, Vector3.Zero, _bounds);
        // Far apart, what a view between two views shows is no longer what either of them shows.
        if (!(span <= MaxSpanPixels)) return false;
        return a.PixelShift(rays, Vector3.Zero, _bounds) + b.PixelShift(rays, Vector3.Zero, _bounds) <= span + PathReachPixels;
    }

    // Whether faces of some direction are seen nearly edge-on (a few tenths of a pixel per cell deep) and the
    // view tilts against them: their slivers then widen or narrow under pixels with the least turn. Turning about
    // their axis (an orbit at a level tilt) leaves them as they are.
    private static bool Tilts(in PixelRays cast, in PixelRays rays)
    {
        const float EdgeOnPixels = 0.3f, LeastTilt = 0.002f;
        var d = Vector3.Normalize(rays.Direction);
        var change = Vector3.Abs(d - Vector3.Normalize(cast.Direction));
        var depth = Vector3.Abs(d) / MathF.Max(rays.StepX.Length(), rays.StepY.Length());
        return (depth.X < EdgeOnPixels && change.X > LeastTilt) || (depth.Y < EdgeOnPixels && change.Y > LeastTilt)
            || (depth.Z < EdgeOnPixels && change.Z > LeastTilt);
    }

    private static bool TurnsFaces(Vector3 a, Vector3 b) =>
        MathF.Sign(a.X) != MathF.Sign(b.X) || MathF.Sign(a.Y) != MathF.Sign(b.Y) || MathF.Sign(a.Z) != MathF.Sign(b.Z);

    private void CastNow(in PixelRays rays)
    {
        var cast = new Cast([rays], _occupancy.Current, _occupancy.Generation, ++_sequence) { Marks = TakeSpare() };
        _finder.Find(_occupancy.Current, cast.Marks, rays);
        LastCallingThreadRays += _finder.RayCount;
        Draw(cast);
        LastSource = CullSource.Cast;
    }

    // Hands the worker the cast to make next for a view: the view alone when the camera rests, else the path ahead.
    private void Plan(in PixelRays rays)
    {
        var views = PathAhead(rays);
        var generation = _occupancy.Generation;
        lock (_gate)
        {
            // The same cast made again would serve nothing new.
            if (Same(_casting, views, generation) || Same(_finished, views, generation)) return;
            _planned = new Cast(views, _occupancy.Share(), generation, ++_sequence);
            if (_workerRunning) return;
            _workerRunning = true;
        }
        Task.Run(RunWorker);
    }

    private static bool Same(Cast? cast, PixelRays[] views, int generation) =>
        cast is { Cancelled: false } && cast.Generation == generation && cast.Views.AsSpan().SequenceEqual(views);

    /// <summary>
    /// The views of a cast ahead: this one, the next as the drag goes on, and those of the frames after it up to
    /// <see cref="HorizonFrames"/> if the drag speeds up by <see cref="SpeedMargin"/> (slower, or stopping, the camera
    /// stays on the path). An eased camera's turn per frame s and its drag's g follow s' = k s + (1 - k) g, so from the
    /// last two turns g = (s - k s_before) / (1 - k): as vectors, so a drag that turns aside bends the path with it.
    /// </summary>
    private PixelRays[] PathAhead(in PixelRays rays)
    {
        if (_previousRays is not { } previous || previous == rays) return [rays];
        if (rays.TurnFrom(previous) is not var (turn, pivot)) return [rays, rays.Extrapolated(previous)];
        var drag = turn;
        if (_earlierRays is { } earlier && previous.TurnFrom(earlier) is var (before, _))
            drag = (turn - KeptDistance * before) / (1 - KeptDistance);
        var most = 3 * turn.Length();
        if (drag.Length() > most) drag *= most / drag.Length();
        var views = new List<PixelRays>(MostPathViews) { rays, rays.Turned(KeptDistance * turn + (1 - KeptDistance) * drag, pivot) };
        var fast = (drag.Length() >= turn.Length() ? drag : turn) * SpeedMargin;
        Vector3 frameTurn = turn, total = Vector3.Zero;
        for (var frame = 1; frame <= HorizonFrames && views.Count < MostPathViews; frame++)
        {
            frameTurn = KeptDistance * frameTurn + (1 - KeptDistance) * fast;
            total += frameTurn;
            if (frame == 1) continue; // the next frame's view is the one the drag goes on to
            var view = rays.Turned(total, pivot);
            // Views further apart than a cast may span serve nothing between them: the path ends sooner instead.
            if (!(views[^1].PixelShift(view, Vector3.Zero, _bounds) <= MaxSpanPixels)) break;
            views.Add(view);
        }
        return [.. views];
    }

    private void RunWorker()
    {
        while (true)
        {
            Cast cast;
            lock (_gate)
            {
                if (_planned == null)
                {
                    _workerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                cast = _planned;
                _planned = null;
                cast.Marks = _spare.Count > 0 ? _spare.Pop() : new FaceMarks(_occupancy.Volume.ChunkCount);
                _casting = cast;
            }
            try
            {
                cast.Marks.Clear();
                // A cast of several views serves the views between them, a pixel or so from either: mark for those too.
                var near = cast.Views.Length > 1;
                foreach (var view in cast.Views)
                {
                    if (cast.Cancelled) break;
                    _backgroundFinder.Find(cast.Cells, cast.Marks, view, nearViews: near);
                    cast.ViewsDone++;
                }
            }
            catch (Exception e)
            {
                lock (_gate) _workerFault ??= e;
                cast.Cancelled = true;
            }
            lock (_gate)
            {
                _casting = null;
                if (cast.Cancelled) _spare.Push(cast.Marks);
                else
                {
                    if (_finished != null) _spare.Push(_finished.Marks!);
                    _finished = cast;
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    // The cast the worker runs, when it reaches the view and is casting its last view: waiting for more would
    // take longer than casting the view here.
    private Cast? RunningCastReaching(in PixelRays rays)
    {
        var casting = Casting();
        return casting != null && casting.ViewsDone + 1 >= casting.Views.Length && Reaches(casting, rays) ? casting : null;
    }

    private Cast? Casting()
    {
        lock (_gate) return _casting;
    }

    private void WaitFor(Cast cast)
    {
        lock (_gate)
            while (!cast.Cancelled && _casting == cast) Monitor.Wait(_gate);
    }

    private void CancelStaleCast(in PixelRays rays)
    {
        if (Casting() is not { } casting || Reaches(casting, rays)) return;
        casting.Cancelled = true;
        lock (_gate)
            if (_casting == casting) _backgroundFinder.Cancel();
    }

    private void TakeFinished(CullSource source, in PixelRays rays)
    {
        Cast? cast;
        lock (_gate)
        {
            cast = _finished;
            _finished = null;
        }
        ThrowWorkerFault();
        if (cast == null) return;
        // A cast made on the calling thread after this one was planned is newer, but serves only its own view: the
        // path ahead takes over once the camera is on it.
        if (_drawn != null && _drawn.Sequence > cast.Sequence && !Reaches(cast, rays))
        {
            Recycle(cast.Marks!);
            return;
        }
        Draw(cast);
        LastSource = source;
    }

    private void ThrowWorkerFault()
    {
        Exception? fault;
        lock (_gate)
        {
            fault = _workerFault;
            _workerFault = null;
        }
        if (fault != null) throw new InvalidOperationException("A cast on the worker failed.", fault);
    }

    private void Draw(Cast cast)
    {
        if (_earlier != null) Recycle(_earlier.Marks!);
        _earlier = _drawn;
        _drawn = cast;
        // Casts the worker has yet to hand over may be older than this one and still be drawn after it.
        var oldest = cast.Generation;
        lock (_gate)
            foreach (var pending in new[] { _planned, _casting, _finished })
                if (pending != null) oldest = Math.Min(oldest, pending.Generation);
        _occupancy.ForgetChangesUpTo(oldest);
    }

    // Casts, for this view, every pixel over each box of cells changed after the cast's snapshot.
    private bool Patch(Cast cast, in PixelRays rays)
    {
        if (!_occupancy.HasChangesAfter(cast.Generation)) return false;
        foreach (var change in _occupancy.ChangesAfter(cast.Generation))
        {
            var (i0, j0, i1, j1) = PixelsOver(rays, new Vector3(change.X0, change.Y0, change.Z0), new Vector3(change.X1 + 1, change.Y1 + 1, change.Z1 + 1));
            _finder.FindIn(_occupancy.Current, cast.Marks!, rays, i0, j0, i1, j1);
            LastCallingThreadRays += _finder.RayCount;
        }
        return true;
    }

    // Pixels whose centres may fall on a box's image, a pixel to spare around it; the whole view when part of it is behind the eye.
    private static (int I0, int J0, int I1, int J1) PixelsOver(in PixelRays rays, Vector3 boxMin, Vector3 boxMax)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? boxMin.X : boxMax.X, (corner & 2) == 0 ? boxMin.Y : boxMax.Y, (corner & 4) == 0 ? boxMin.Z : boxMax.Z);
            if (!rays.TryProject(p, out var pixel)) return (0, 0, rays.Width - 1, rays.Height - 1);
            min = Vector2.Min(min, pixel);
            max = Vector2.Max(max, pixel);
        }
        // Clamped before the integer conversion, which has no answer for images far off the view.
        var limit = new Vector2(rays.Width + 2, rays.Height + 2);
        min = Vector2.Clamp(min, new Vector2(-2), limit);
        max = Vector2.Clamp(max, new Vector2(-2), limit);
        return ((int)MathF.Floor(min.X - 0.5f) - 1, (int)MathF.Floor(min.Y - 0.5f) - 1,
            (int)MathF.Ceiling(max.X - 0.5f) + 1, (int)MathF.Ceiling(max.Y - 0.5f) + 1);
    }

    private FaceMarks TakeSpare()
    {
        FaceMarks? marks = null;
        lock (_gate)
            if (_spare.Count > 0) marks = _spare.Pop();
        marks ??= new FaceMarks(_occupancy.Volume.ChunkCount);
        marks.Clear();
        return marks;
    }

    private void Recycle(FaceMarks marks)
    {
        lock (_gate) _spare.Push(marks);
    }
}
