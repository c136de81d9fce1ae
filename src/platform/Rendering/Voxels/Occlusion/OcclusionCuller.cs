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
    /// <summary>A cast made for this frame while it waited (the first frame, a jump of the camera).</summary>
    Cast,
}

/// <summary>
/// Chooses the face marks each frame draws with, keeping the ray walk off the calling thread while the camera moves.
/// Every frame whose marks are not exact starts (when none runs) a cast on worker threads for the frame's view and
/// for the view one step further along the camera's motion (as an eased camera moves), and draws the newest
/// finished cast whose two views the frame's view lies between, with the cast before it (faces seen from a view
/// between two near views are seen from one of them, bar slivers the marks' margin covers). Views near the plane
/// where a face direction turns to the camera, and far moves, are not drawn so: there slivers decide.
/// Cubes shown or hidden after a cast's snapshot are brought in by casting, on the calling thread, every pixel
/// over the box of cells that changed: only rays through changed cells can meet other faces.
/// A view no cast reaches (the first frame, a jump, a fast turn) is cast in full while the frame waits. When the
/// camera and the cubes rest, a cast of exactly that view follows, so a still view ends with exact marks a frame
/// or two later. Used from one thread.
/// </summary>
internal sealed class OcclusionCuller
{
    // How far, in pixels, a view may stray from the span between a cast's views and still be drawn with its marks.
    private const float ReachPixels = 0.75f;
    // The widest image move between a cast's two views for which views between them are drawn with its marks.
    private const float MaxSpanPixels = 40f;
    // The largest step of the camera a cast ahead of it is made for.
    private const float AheadPixels = 16f;

    private readonly VoxelOccupancy _occupancy;
    private readonly VisibleFaceFinder _finder;
    private readonly VisibleFaceFinder _backgroundFinder;
    private readonly Stack<FaceMarks> _spare = new();
    private readonly Vector3 _bounds;
    private Cast? _drawn;
    private Cast? _earlier;
    private Cast? _pending;
    private Task? _running;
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
    public FaceMarks? EarlierMarks => _drawn is { To: not null } ? _earlier?.Marks : null;

    public CullSource LastSource { get; private set; }

    /// <summary>Rays cast on the calling thread in the last <see cref="Update"/>: a full cast or the pixels over changed cubes.</summary>
    public int LastCallingThreadRays { get; private set; }

    /// <summary>Whether a cast runs on worker threads.</summary>
    public bool IsCasting => _running != null;

    public long ApproximateBytes
    {
        get
        {
            var total = _occupancy.ApproximateBytes + _finder.ApproximateBytes + _backgroundFinder.ApproximateBytes;
            foreach (var marks in _spare) total += marks.ApproximateBytes;
            if (_drawn != null) total += _drawn.Marks.ApproximateBytes;
            if (_earlier != null) total += _earlier.Marks.ApproximateBytes;
            if (_pending != null) total += _pending.Marks.ApproximateBytes;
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
        if (_running is { IsCompleted: true }) TakeFinished(CullSource.Background);

        if (_drawn == null || !Reaches(_drawn, rays))
        {
            if (_pending != null && Reaches(_pending, rays))
            {
                _running!.Wait();
                TakeFinished(CullSource.Waited);
            }
            else
            {
                // A cast that will not serve this view would only slow the one this frame waits for.
                CancelRunning();
                CastNow(rays);
            }
        }

        var patched = Patch(_drawn!, rays);
        var changed = _drawn != before || patched || _previousRays != rays;
        // A moving camera gets a cast ahead of it even when this frame's marks are exact.
        var moving = _previousRays is { } previous && previous != rays;
        if (_running == null && (moving || !IsExact(_drawn!, rays))) Start(rays);
        _earlierRays = _previousRays;
        _previousRays = rays;
        return changed;
    }

    /// <summary>Waits for a cast on worker threads to end, if one runs (it is taken up by the next update).</summary>
    public void WaitForCast() => _running?.Wait();

    private sealed record Cast(FaceMarks Marks, PixelRays From, PixelRays? To, int Generation, int Sequence);

    private bool IsExact(Cast cast, in PixelRays rays) =>
        cast.To == null && cast.From == rays && cast.Generation == _occupancy.Generation;

    private bool Reaches(Cast cast, in PixelRays rays)
    {
        var fromShift = cast.From.PixelShift(rays, Vector3.Zero, _bounds);
        if (fromShift == 0) return true;
        // Where faces of a direction are seen nearly edge-on, or turn to the camera between the cast's views, they
        // are slivers that a view a fraction of a pixel apart samples elsewhere: only the cast's own view reaches.
        if (Tilts(cast.From, rays) || (cast.To is { } turned && TurnsFaces(cast.From.Direction, turned.Direction))) return false;
        if (cast.To is not { } to) return fromShift <= ReachPixels;
        var span = cast.From.PixelShift(to, Vector3.Zero, _bounds);
        // Far apart, what a view between two views shows is no longer what either of them shows.
        if (span > MaxSpanPixels) return false;
        return fromShift + to.PixelShift(rays, Vector3.Zero, _bounds) <= span + ReachPixels;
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
        var marks = TakeSpare();
        _finder.Find(_occupancy.Current, marks, rays);
        LastCallingThreadRays += _finder.RayCount;
        Draw(new Cast(marks, rays, null, _occupancy.Generation, ++_sequence));
        LastSource = CullSource.Cast;
    }

    private void Start(in PixelRays rays)
    {
        PixelRays? next = _previousRays is { } previous && previous != rays ? rays.Extrapolated(previous, StepsAhead(rays, previous)) : null;
        // The next view misses the span by a share of the step (the camera's ease changes as the drag does): past
        // a step of some pixels it mostly falls outside, and a cast that serves no frame only slows the ones cast
        // while they wait.
        if (next is { } ahead && rays.PixelShift(ahead, Vector3.Zero, _bounds) > AheadPixels) return;
        var marks = TakeSpare(clear: false);
        var cast = new Cast(marks, rays, next, _occupancy.Generation, ++_sequence);
        var cells = _occupancy.Share();
        var finder = _backgroundFinder;
        _pending = cast;
        _running = Task.Run(() =>
        {
            marks.Clear();
            // A cast of two views serves the views between them, a pixel or so from either: mark for those too.
            var near = cast.To != null;
            finder.Find(cells, marks, cast.From, nearViews: near);
            if (cast.To is { } to && !finder.IsCancelled) finder.Find(cells, marks, to, nearViews: true);
        });
    }

    // How far ahead the second view of a cast goes, in steps of the last frame's motion: the next frame's step as
    // an eased camera gives it, whose change of speed from frame to frame shrinks by a quarter each frame.
    private float StepsAhead(in PixelRays rays, in PixelRays previous)
    {
        const float KeptChange = 0.75f;
        if (_earlierRays is not { } earlier) return 1f;
        var last = previous.PixelShift(rays, Vector3.Zero, _bounds);
        var before = earlier.PixelShift(previous, Vector3.Zero, _bounds);
        if (!float.IsFinite(last) || !float.IsFinite(before) || last <= 0) return 1f;
        return Math.Clamp(1f + KeptChange * (last - before) / last, 0.25f, 2f);
    }

    private void CancelRunning()
    {
        if (_running == null) return;
        _backgroundFinder.Cancel();
        _running.Wait();
        Recycle(_pending!.Marks);
        _pending = null;
        _running = null;
    }

    private void TakeFinished(CullSource source)
    {
        var cast = _pending!;
        var running = _running!;
        _pending = null;
        _running = null;
        running.Wait(); // rethrows what went wrong on the workers
        // A cast made on the calling thread after this one started is newer.
        if (_drawn != null && _drawn.Sequence > cast.Sequence)
        {
            Recycle(cast.Marks);
            return;
        }
        Draw(cast);
        LastSource = source;
    }

    private void Draw(Cast cast)
    {
        if (_earlier != null) Recycle(_earlier.Marks);
        _earlier = _drawn;
        _drawn = cast;
        _occupancy.ForgetChangesUpTo(cast.Generation);
    }

    // Casts, for this view, every pixel over each box of cells changed after the cast's snapshot.
    private bool Patch(Cast cast, in PixelRays rays)
    {
        if (!_occupancy.HasChangesAfter(cast.Generation)) return false;
        foreach (var change in _occupancy.ChangesAfter(cast.Generation))
        {
            var (i0, j0, i1, j1) = PixelsOver(rays, new Vector3(change.X0, change.Y0, change.Z0), new Vector3(change.X1 + 1, change.Y1 + 1, change.Z1 + 1));
            _finder.FindIn(_occupancy.Current, cast.Marks, rays, i0, j0, i1, j1);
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

    private FaceMarks TakeSpare(bool clear = true)
    {
        var marks = _spare.Count > 0 ? _spare.Pop() : new FaceMarks(_occupancy.Volume.ChunkCount);
        if (clear) marks.Clear();
        return marks;
    }

    private void Recycle(FaceMarks marks) => _spare.Push(marks);
}
