/*
 * Checks SpatialGrid, which stores items by bounding box and layer and answers ray casts and
 * sphere overlaps. The first tests use hand-placed boxes whose distances can be worked out on
 * paper, covering cell boundaries, coarser levels, the oversized list and handle reuse. The later
 * ones fill a grid at random or with a voxel block and pass it to CompareQueries, which checks it
 * against the linear scans BruteRay and BruteSphere. Those comparisons hold only while the test's
 * own list of entries mirrors the grid, so an Add, Remove or Update must be applied to both.
 * Handles returned by Add are the key for Remove, Update and GetBounds.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class SpatialGridTests
{
    /// <summary>
    /// A class without its own equality, so comparisons go by reference: two items with the same Id
    /// still differ, and the garbage collection test can watch a single instance.
    /// </summary>
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
        public override string ToString() => $"#{Id}";
    }

    /// <summary>
    /// Sets all 32 bits, so layer 31, the sign bit, is selected too.
    /// </summary>
    private const int All = ~0;

    /// <summary>
    /// The coordinates are the centre, so Box(3, 0, 0) spans 2.5 to 3.5 on x. The distances
    /// expected below are measured to such faces, not to centres.
    /// </summary>
    private static Bounds Box(float x, float y, float z, float size = 1f) =>
        Bounds.FromCenterSize(new Vector3(x, y, z), new Vector3(size));

    [Fact]
    public void RayReturnsNearestOfSeveralWithPointNormalAndWorldDistance()
    {
        var grid = new SpatialGrid<Item>(0.5f);
        var far = new Item(1);
        var near = new Item(2);
        var middle = new Item(3);
        // The nearest box is added neither first nor last, so returning whichever was registered
        // first or last would fail.
        grid.Add(far, Box(9, 0, 0), 0);
        grid.Add(near, Box(3, 0, 0), 0);
        grid.Add(middle, Box(6, 0, 0), 0);

        // Unnormalised direction: distance must still be in world units.
        Assert.True(grid.RayCast(Vector3.Zero, new Vector3(5, 0, 0), 100, All, out var hit));
        Assert.Same(near, hit.Item);
        Assert.Equal(2.5f, hit.Distance, 1e-5f);
        Assert.Equal(new Vector3(2.5f, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        // From the other side the order reverses and the normal flips.
        Assert.True(grid.RayCast(new Vector3(20, 0, 0), -Vector3.UnitX, 100, All, out hit));
        Assert.Same(far, hit.Item);
        // The far box spans 8.5 to 9.5, so from x = 20 its entry face is 20 - 9.5 = 10.5 away.
        Assert.Equal(10.5f, hit.Distance, 1e-5f);
        Assert.Equal(Vector3.UnitX, hit.Normal);
    }

    /// <summary>
    /// The box's near face is at x = 2.5 and the limit is inclusive. Infinity is a valid limit,
    /// while zero or a negative one finds nothing ahead of the origin.
    /// </summary>
    [Theory]
    [InlineData(2.4f, false)]
    [InlineData(2.5f, true)]  // the face lies exactly at maxDistance
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void MaxDistanceLimitsHits(float maxDistance, bool expectHit)
    {
        var grid = new SpatialGrid<Item>(0.25f);
        grid.Add(new Item(1), Box(3, 0, 0), 0);
        Assert.Equal(expectHit, grid.RayCast(Vector3.Zero, Vector3.UnitX, maxDistance, All, out _));
    }

    [Fact]
    public void BoxesBeyondMaxDistanceAreMissedInTheGridAndTheOversizedList()
    {
        var grid = new SpatialGrid<Item>(0.5f);
        grid.Add(new Item(1), Box(30, 0, 0), 0);
        // An infinite slab fits no level and sits in the oversized list.
        grid.Add(new Item(2), new Bounds(new Vector3(39.5f, float.NegativeInfinity, float.NegativeInfinity),
            new Vector3(40.5f, float.PositiveInfinity, float.PositiveInfinity)), 0);
        Assert.Equal(1, grid.OversizedCount);
        // The box is entered at 29.5 and the slab at 39.5. A limit of 29 falls short of both; 39.6
        // reaches both, and the nearer one must win even though the two are stored differently.
        Assert.False(grid.RayCast(Vector3.Zero, Vector3.UnitX, 29, All, out _));
        Assert.True(grid.RayCast(Vector3.Zero, Vector3.UnitX, 39.6f, All, out var hit));
        Assert.Equal(1, hit.Item.Id);
    }

    /// <summary>
    /// Layer n is selected by bit 1 &lt;&lt; n. An expectedId of 0 means the mask leaves nothing to
    /// hit. The row with 1 &lt;&lt; 31 is a negative int, so a mask test written as "greater than
    /// zero" would fail it.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, 1)]
    [InlineData(1 << 7, 2)]
    [InlineData((1 << 3) | (1 << 7), 1)]
    [InlineData(1 << 31, 3)]
    [InlineData(1 << 5, 0)]
    [InlineData(0, 0)]
    public void LayerMaskSelectsWhichItemsCount(int mask, int expectedId)
    {
        var grid = new SpatialGrid<Item>(0.5f);
        grid.Add(new Item(1), Box(2, 0, 0), 3);
        grid.Add(new Item(2), Box(4, 0, 0), 7);
        grid.Add(new Item(3), Box(6, 0, 0), 31);

        var found = grid.RayCast(Vector3.Zero, Vector3.UnitX, 100, mask, out var hit);
        Assert.Equal(expectedId != 0, found);
        if (found) Assert.Equal(expectedId, hit.Item.Id);

        var layerOf = new Dictionary<int, int> { [1] = 3, [2] = 7, [3] = 31 };
        var overlaps = new List<Item>();
        // The sphere spans x from 1 to 7 and so touches all three boxes; only the mask decides
        // which of them are returned.
        grid.OverlapSphere(new Vector3(4, 0, 0), 3f, mask, overlaps);
        Assert.Equal(layerOf.Keys.Where(id => (mask & (1 << layerOf[id])) != 0), overlaps.Select(i => i.Id).Order());
    }

    [Fact]
    public void RayStartingInsideABoxHitsItAtZero()
    {
        var grid = new SpatialGrid<Item>(0.3f);
        var inner = new Item(1);
        grid.Add(inner, Box(0, 0, 0, 2), 0);
        // Nested ahead inside the big box: its entry face is nearer than the big box's exit face.
        grid.Add(new Item(2), Box(0.5f, 0, 0, 0.2f), 0);

        var origin = new Vector3(0.1f, 0, 0);
        Assert.True(grid.RayCast(origin, Vector3.UnitX, 10, All, out var hit));
        Assert.Same(inner, hit.Item);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
        // Only the length is checked: a ray that starts inside crosses no entry face, so no
        // particular direction is required of the normal.
        Assert.Equal(1f, hit.Normal.Length());
    }

    [Fact]
    public void RemovedItemsAreNotHitAndTheirHandlesAreReused()
    {
        var grid = new SpatialGrid<Item>(0.5f);
        var a = grid.Add(new Item(1), Box(2, 0, 0), 0);
        grid.Add(new Item(2), Box(5, 0, 0), 0);
        Assert.Equal(2, grid.Count);

        grid.Remove(a);
        Assert.Equal(1, grid.Count);
        Assert.True(grid.RayCast(Vector3.Zero, Vector3.UnitX, 100, All, out var hit));
        Assert.Equal(2, hit.Item.Id);
        var overlaps = new List<Item>();
        grid.OverlapSphere(new Vector3(2, 0, 0), 0.6f, All, overlaps);
        Assert.Empty(overlaps);

        // A handle that has been given back, or one the grid does not hold such as 99, must be
        // refused by ArgumentException and not quietly ignored.
        Assert.Throws<ArgumentException>(() => grid.Remove(a));
        Assert.Throws<ArgumentException>(() => grid.GetBounds(a));
        Assert.Throws<ArgumentException>(() => grid.Update(a, Box(0, 0, 0)));
        Assert.Throws<ArgumentException>(() => grid.Remove(99));

        // The freed handle is handed out again, so an old copy of a now refers to item 3. Callers
        // must drop a handle once they have removed its item.
        var reused = grid.Add(new Item(3), Box(1, 0, 0), 0);
        Assert.Equal(a, reused);
        Assert.True(grid.RayCast(Vector3.Zero, Vector3.UnitX, 100, All, out hit));
        Assert.Equal(3, hit.Item.Id);
    }

    /// <summary>
    /// Must not be inlined: the local holding the item could otherwise live on in the test's own
    /// stack frame, and that strong reference would keep the item alive through the collection. The
    /// caller receives only the handle and a weak reference.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (int Handle, WeakReference Ref) AddTracked(SpatialGrid<Item> grid, Bounds bounds)
    {
        var item = new Item(99);
        return (grid.Add(item, bounds, 0), new WeakReference(item));
    }

    [Fact]
    public void RemovedItemsAreNotKeptAlive()
    {
        var grid = new SpatialGrid<Item>(0.5f);
        for (var i = 0; i < 8; i++) grid.Add(new Item(i), Box(i * 0.1f, 0, 0, 0.1f), 0);
        var inCell = AddTracked(grid, Box(0.25f, 0, 0, 0.1f)); // shares a cell with others
        var oversized = AddTracked(grid, new Bounds(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity)));
        var moved = AddTracked(grid, Box(3, 0, 0, 0.1f));
        // Moving the item gives the grid a second place to store it, so the place it left must let
        // go of it as well.
        grid.Update(moved.Handle, Box(-3, 0, 0, 0.1f));

        grid.Remove(inCell.Handle);
        grid.Remove(oversized.Handle);
        grid.Remove(moved.Handle);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(inCell.Ref.IsAlive);
        Assert.False(oversized.Ref.IsAlive);
        Assert.False(moved.Ref.IsAlive);
        // Also uses the grid after the collection, which keeps it reachable until here. If the
        // grid itself could be collected, dead weak references would prove nothing about Remove.
        Assert.Equal(8, grid.Count);
    }

    [Fact]
    public void ThousandsOfItemsInOneCellGrowAndShrinkItsList()
    {
        var grid = new SpatialGrid<Item>(1f);
        var handles = new List<int>();
        // The centres run from 0.5 to about 0.8 on x in steps of 0.0001. Odd ids go to layer 1 and
        // even ids to layer 0, so the query below can pick out half of them.
        for (var i = 0; i < 3000; i++)
            handles.Add(grid.Add(new Item(i), Box(0.5f + i * 1e-4f, 0.5f, 0.5f, 0.01f), i % 2));
        // Removes ids 0, 3, 6 and so on, which takes entries from the start, middle and end of the
        // list.
        for (var i = 0; i < 3000; i += 3) grid.Remove(handles[i]);

        var results = new List<Item>();
        // The sphere covers the whole row, so what remains is decided by the mask and the
        // removals: odd ids that are not multiples of 3.
        grid.OverlapSphere(new Vector3(0.5f), 2f, 1 << 1, results);
        var expected = Enumerable.Range(0, 3000).Where(i => i % 3 != 0 && i % 2 == 1);
        Assert.Equal(expected, results.Select(r => r.Id).Order());

        Assert.True(grid.RayCast(new Vector3(-1, 0.5f, 0.5f), Vector3.UnitX, 10, ~0, out var hit));
        Assert.Equal(1, hit.Item.Id); // item 0 is removed
    }

    [Fact]
    public void RemovingEveryItemLeavesAnEmptyGridThatStillWorks()
    {
        var grid = new SpatialGrid<Item>(0.5f);
        var handles = Enumerable.Range(0, 50).Select(i => grid.Add(new Item(i), Box(i, 0, 0, 0.5f), 0)).ToList();
        // Add hands back handles in id order, so the items are removed in the order they were
        // added.
        handles.ForEach(grid.Remove);
        Assert.Equal(0, grid.Count);
        Assert.False(grid.RayCast(new Vector3(-5, 0, 0), Vector3.UnitX, 100, All, out _));

        // x = -20 lies well outside the span the removed boxes covered, so an occupied range left
        // over from them would show up here as a miss.
        grid.Add(new Item(7), Box(-20, 0, 0), 0);
        Assert.True(grid.RayCast(Vector3.Zero, -Vector3.UnitX, 100, All, out var hit));
        Assert.Equal(7, hit.Item.Id);
        Assert.Equal(19.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void UpdateMovesItemsBetweenCellsLevelsAndTheOversizedList()
    {
        // A single handle is followed through every move below. Update must keep it valid wherever
        // the item ends up, and the count must still be 1 at the end.
        var grid = new SpatialGrid<Item>(0.5f);
        var h = grid.Add(new Item(1), Box(3, 0, 0), 0);

        grid.Update(h, Box(0, 3, 0));
        Assert.Equal(Box(0, 3, 0), grid.GetBounds(h));
        Assert.False(grid.RayCast(Vector3.Zero, Vector3.UnitX, 100, All, out _));
        Assert.True(grid.RayCast(Vector3.Zero, Vector3.UnitY, 100, All, out var hit));
        Assert.Equal(2.5f, hit.Distance, 1e-5f);

        // A small move keeping the centre in its cell must still change what the tests see.
        grid.Update(h, Box(0, 3.1f, 0));
        Assert.True(grid.RayCast(Vector3.Zero, Vector3.UnitY, 100, All, out hit));
        Assert.Equal(2.6f, hit.Distance, 1e-5f);
        var results = new List<Item>();
        // The sphere reaches up to y = 2.61 and the moved face is at 2.6. The margin of 0.01 is
        // met only if the query sees the new bounds.
        grid.OverlapSphere(new Vector3(0, 2.55f, 0), 0.06f, All, results);
        Assert.Single(results);

        // Growing to 40 units moves it to a coarse level.
        grid.Update(h, Box(0, 0, 30, 40));
        Assert.True(grid.RayCast(new Vector3(0, 0, -40), Vector3.UnitZ, 100, All, out hit));
        // The box now spans z from 10 to 50, so from z = -40 the entry face is 50 away. The next
        // ray starts at z = 9 and points away from it, so it must miss.
        Assert.Equal(50f, hit.Distance, 1e-4f);
        Assert.False(grid.RayCast(new Vector3(0, 0, 9), -Vector3.UnitZ, 100, All, out _));

        var slab = new Bounds(new Vector3(float.NegativeInfinity, float.NegativeInfinity, 5), new Vector3(float.PositiveInfinity, float.PositiveInfinity, 6));
        grid.Update(h, slab);
        Assert.Equal(1, grid.OversizedCount);
        Assert.True(grid.RayCast(new Vector3(123, -45, 0), Vector3.UnitZ, 100, All, out hit));
        Assert.Equal(5f, hit.Distance, 1e-5f);
        // Changes the bounds while the item stays oversized. From z = 10 the top face is now 3
        // away; the old face at z = 6 would give 4.
        grid.Update(h, slab with { Max = slab.Max with { Z = 7 } });
        Assert.True(grid.RayCast(new Vector3(0, 0, 10), -Vector3.UnitZ, 100, All, out hit));
        Assert.Equal(3f, hit.Distance, 1e-5f);

        grid.Update(h, Box(0, 0, -3));
        Assert.Equal(0, grid.OversizedCount);
        // The box's upper face is at z = -2.5, 12.5 from the origin and beyond the limit of 12. A
        // hit here could come only from a slab left behind in the oversized list.
        Assert.False(grid.RayCast(new Vector3(0, 0, 10), -Vector3.UnitZ, 12, All, out _));
        Assert.True(grid.RayCast(Vector3.Zero, -Vector3.UnitZ, 100, All, out hit));
        Assert.Equal(2.5f, hit.Distance, 1e-5f);
        Assert.Equal(1, grid.Count);
    }

    /// <summary>
    /// The boxes fill x from -0.4 to 4.4, and y and z from -0.4 to 0.4. The last row starts inside
    /// the first box, yet a zero direction must still return false and not count as a start inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f)]   // parallel to the model, above it
    [InlineData(-10f, 0f, 0f, -1f, 0f, 0f)] // pointing away
    [InlineData(-10f, 5f, 5f, 1f, 0.01f, 0.02f)] // passes beside
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]    // no direction at all
    public void RaysThatMissTheOccupiedRegionReturnFalse(float ox, float oy, float oz, float dx, float dy, float dz)
    {
        var grid = new SpatialGrid<Item>(0.4f);
        for (var i = 0; i < 5; i++) grid.Add(new Item(i), Box(i, 0, 0, 0.8f), 0);
        Assert.False(grid.RayCast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), 1000, All, out var hit));
        // A miss must also reset the out value, so a caller cannot read a stale or half-filled
        // hit.
        Assert.Equal(default(RayHit<Item>), hit);
    }

    /// <summary>
    /// Pairs a ray direction with the normal of the face it meets, which points back along the ray.
    /// </summary>
    public static TheoryData<Vector3, Vector3> AxisRays => new()
    {
        { Vector3.UnitX, -Vector3.UnitX },
        { -Vector3.UnitX, Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitY },
        { Vector3.UnitZ, -Vector3.UnitZ },
        { -Vector3.UnitZ, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(AxisRays))]
    public void AxisAlignedRaysInEveryDirectionHitTheRightFace(Vector3 direction, Vector3 expectedNormal)
    {
        // Six boxes around a centre, one per direction at different distances.
        var grid = new SpatialGrid<Item>(0.5f);
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Box i sits 3 + i from the centre, so the distance as well as the id shows which box was
        // hit.
        for (var i = 0; i < dirs.Length; i++) grid.Add(new Item(i), Bounds.FromCenterSize(dirs[i] * (3 + i), Vector3.One), 0);

        // Off the axes on purpose, but within the half unit the boxes extend sideways, so a ray
        // along any of the six directions still meets its box.
        var origin = new Vector3(0.1f, -0.2f, 0.15f);
        Assert.True(grid.RayCast(origin, direction * 2, 100, All, out var hit));
        var index = Array.IndexOf(dirs, direction);
        Assert.Equal(index, hit.Item.Id);
        Assert.Equal(expectedNormal, hit.Normal);
        var along = Vector3.Dot(origin, direction);
        // From the centre the entry face is 3 + index - 0.5 away, and the origin's own offset
        // along the ray is taken off. For +X that is 3 - 0.5 - 0.1 = 2.4; for -Z it is 8 - 0.5 +
        // 0.15 = 7.65.
        Assert.Equal(3 + index - 0.5f - along, hit.Distance, 1e-4f);
    }

    [Theory]
    [InlineData(0.5f)] // box faces coincide with cell boundaries
    [InlineData(0.3f)]
    public void RayLyingInAFacePlaneOnACellBoundaryStillGrazesTheBox(float cellSize)
    {
        // Box [0,1]^3: its max X face is the plane x = 1, a cell boundary for cell size 0.5.
        var grid = new SpatialGrid<Item>(cellSize);
        grid.Add(new Item(1), new Bounds(Vector3.Zero, Vector3.One), 0);

        // The ray runs within the plane x = 1 and meets the box at z = 0, so touching a face
        // counts as a hit at distance 5.
        Assert.True(grid.RayCast(new Vector3(1, 0.5f, -5), Vector3.UnitZ, 100, All, out var hit));
        Assert.Equal(5f, hit.Distance, 1e-5f);
        // Along an edge, two planes at once.
        Assert.True(grid.RayCast(new Vector3(1, 1, -5), Vector3.UnitZ, 100, All, out hit));
        // Starting on the max face and moving away still counts as starting inside.
        Assert.True(grid.RayCast(new Vector3(1, 0.5f, 0.5f), new Vector3(1, 0.3f, 0.1f), 100, All, out hit));
        Assert.Equal(0f, hit.Distance);
        // Bounds how forgiving the grazing test may be: a ray 0.001 outside the face must already
        // miss.
        Assert.False(grid.RayCast(new Vector3(1.001f, 0.5f, -5), Vector3.UnitZ, 100, All, out _));
    }

    /// <summary>
    /// Rows hold a name, the boxes, the origin and the direction. In the second row the box's
    /// centre is at x = 0.500025, in cell 0, while the ray starts at x = 1.00001 and has drifted
    /// only to 1.00002 when it reaches z = 0. It therefore meets the box, which ends at 1.00005,
    /// without leaving cell 1.
    /// </summary>
    public static TheoryData<string, Bounds[], Vector3, Vector3> ReachRays => new()
    {
        // A box is listed only in the cell holding its centre; rays through the sliver of it that reaches into a
        // neighbouring cell must still hit it. The oblique rays never enter the cell that lists the box.
        { "parallel ray through upper sliver", [new Bounds(Vector3.Zero, new Vector3(1.00005f, 1, 1))],
            new Vector3(1.00003f, 0.5f, -1), Vector3.UnitZ },
        { "oblique ray clipping only the upper sliver", [new Bounds(Vector3.Zero, new Vector3(1.00005f, 1, 0.05f))],
            new Vector3(1.00001f, 0.5f, -0.5f), new Vector3(0.00002f, 0, 1) },
        { "oblique ray clipping only the lower sliver", [new Bounds(new Vector3(0.99995f, 0, 0), new Vector3(2, 1, 0.05f))],
            new Vector3(0.99999f, 0.5f, -0.5f), new Vector3(-0.00002f, 0, 1) },
        { "box reaching most of half a cell out of its centre cell", [new Bounds(new Vector3(0.6f, 0, 0), new Vector3(1.4f, 1, 1))],
            new Vector3(0.61f, 0.5f, -1), new Vector3(-0.001f, 0, 1) },
        // The first box is listed in the cell diagonally behind (up and back) and reaches into the ray's cell only
        // near the corner; the second, in the ray's cell, is hit just after it.
        { "box listed diagonally behind the walk", [
                new Bounds(new Vector3(0.6f, 0.7f, 0), new Vector3(1.35f, 1.4f, 1)),
                new Bounds(new Vector3(1.32f, 0, 0), new Vector3(1.9f, 0.9f, 1))],
            new Vector3(0.9f, 0.54f, 0.5f), new Vector3(1, 0.4f, 0) },
        // The first box's entry face lies in cell 0 although it is listed only from cell 1; the second, listed in
        // cell 0, is entered slightly later, so the walk must not stop after cell 0.
        { "nearer sliver hit behind the exit face", [
                new Bounds(new Vector3(0.99995f, 0, 0), new Vector3(2, 0.8f, 1)),
                new Bounds(new Vector3(0.9f, 0.74998f, 0), new Vector3(1, 0.9f, 1))],
            new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(ReachRays))]
    public void RaysThroughBoxesReachingOutOfTheirCellsMatchBruteForce(string name, Bounds[] boxes, Vector3 origin, Vector3 direction)
    {
        var grid = new SpatialGrid<Item>(1f);
        // Fillers off the ray widen the occupied range. The first is registered first so the grid counts its cells
        // from a whole-numbered corner, which puts the fixtures' cell faces at whole numbers.
        Bounds[] fillers = [new(new Vector3(-2, 3, 3), new Vector3(-1.5f, 3.5f, 3.5f)), new(new Vector3(2.2f, 3, 3), new Vector3(2.8f, 3.5f, 3.5f))];
        // Concat keeps the fillers in front, and the loop below adds in this order, so the first
        // filler is the one that fixes the cell corner.
        var entries = fillers.Concat(boxes).Select((b, i) => new Entry(new Item(i), b, 0)).ToList();
        foreach (var e in entries) grid.Add(e.Item, e.Bounds, e.Layer);

        var expected = BruteRay(entries, origin, direction, 10, All);
        // Guards the fixture itself: if the oracle found nothing, the row would no longer test a
        // sliver hit.
        Assert.NotNull(expected.Entry);
        Assert.True(grid.RayCast(origin, direction, 10, All, out var hit), name);
        Assert.Same(expected.Entry.Item, hit.Item);
        Assert.Equal(expected.Distance, hit.Distance, 1e-5);
    }

    [Fact]
    public void SphereTouchingOnlyASliverInTheNextCellFindsTheBox()
    {
        var grid = new SpatialGrid<Item>(1f);
        // Added first for the same reason as the fillers above: its corner at whole numbers puts a
        // cell face at x = 1.
        grid.Add(new Item(2), new Bounds(new Vector3(2, 3, 3), new Vector3(2.8f, 3.5f, 3.5f)), 0);
        grid.Add(new Item(1), new Bounds(Vector3.Zero, new Vector3(1.00005f, 1, 1)), 0);
        var results = new List<Item>();
        // The gap from the centre to the face at 1.00005 is 0.00025. A radius of 0.00026 just
        // bridges it and 0.00024 does not, so any slack in the touch test has to stay below
        // 0.00001.
        grid.OverlapSphere(new Vector3(1.0003f, 0.5f, 0.5f), 0.00026f, All, results);
        Assert.Single(results);
        results.Clear();
        grid.OverlapSphere(new Vector3(1.0003f, 0.5f, 0.5f), 0.00024f, All, results);
        Assert.Empty(results);
    }

    [Theory]
    [InlineData(1e-3f, true)]
    [InlineData(-1e-3f, false)]
    public void OverlapSphereIsExactNearABoxCorner(float radiusOffset, bool expectOverlap)
    {
        // The sphere's bounding box overlaps the corner region either way; only the exact test separates them.
        var grid = new SpatialGrid<Item>(0.25f);
        grid.Add(new Item(1), new Bounds(Vector3.Zero, Vector3.One), 0);
        var center = new Vector3(1.3f, 1.3f, 1.3f);
        // The centre is 0.3 past the corner (1, 1, 1) on each axis, so it is 0.3 * sqrt(3), about
        // 0.52, away. The sphere's bounding box reaches down to about 0.78 and overlaps the unit
        // box whichever way the radius is nudged.
        var cornerDistance = 0.3f * MathF.Sqrt(3);
        var results = new List<Item>();
        grid.OverlapSphere(center, cornerDistance + radiusOffset, All, results);
        Assert.Equal(expectOverlap ? 1 : 0, results.Count);
    }

    [Fact]
    public void OverlapSphereTouchingAFaceOnACellBoundaryAndReturningEachSpanningItemOnce()
    {
        var grid = new SpatialGrid<Item>(0.5f);
        grid.Add(new Item(1), new Bounds(Vector3.Zero, Vector3.One), 0); // a unit box: listed on the level of unit cells
        var results = new List<Item>();

        // Sphere touching the max X face exactly at x = 1, a cell boundary.
        grid.OverlapSphere(new Vector3(1.5f, 0.5f, 0.5f), 0.5f, All, results);
        Assert.Single(results);

        results.Clear();
        // This sphere covers the whole box and many cells around it, and the item must still be
        // reported a single time.
        grid.OverlapSphere(new Vector3(0.5f, 0.5f, 0.5f), 3f, All, results);
        Assert.Single(results);

        // Results are appended, not replaced.
        grid.OverlapSphere(new Vector3(0.5f, 0.5f, 0.5f), 0.1f, All, results);
        Assert.Equal(2, results.Count);
    }

    [Fact]
    public void LargeItemsOnCoarserLevelsCompeteWithSmallOnes()
    {
        var grid = new SpatialGrid<Item>(0.2f);
        var floor = new Item(1);
        var cube = new Item(2);
        // The floor is 500 cells wide at the finest size, yet it must fit on a coarser level and
        // not fall into the oversized list, as the count below checks.
        var floorHandle = grid.Add(floor, new Bounds(new Vector3(-50, -1, -50), new Vector3(50, 0, 50)), 0);
        grid.Add(cube, Box(0, 0.1f, 0, 0.2f), 0);
        Assert.Equal(0, grid.OversizedCount);

        // The cube's top at y = 0.2 is 4.8 below the origin and the floor's top is 5 below, so
        // hits from different levels must be compared by distance before one is returned.
        Assert.True(grid.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, All, out var hit));
        Assert.Same(cube, hit.Item);
        Assert.True(grid.RayCast(new Vector3(3, 5, 0), -Vector3.UnitY, 100, All, out hit));
        Assert.Same(floor, hit.Item);
        Assert.Equal(5f, hit.Distance, 1e-5f);

        var results = new List<Item>();
        // The sphere's lowest point is y = 0.15, inside the cube but above the floor. With radius
        // 0.31 it drops to -0.01 and reaches the floor as well.
        grid.OverlapSphere(new Vector3(0, 0.3f, 0), 0.15f, All, results);
        Assert.Equal(new[] { cube }, results);
        results.Clear();
        grid.OverlapSphere(new Vector3(0, 0.3f, 0), 0.31f, All, results);
        Assert.Equal(2, results.Count);

        // The floor's edge, far from its centre cell.
        Assert.True(grid.RayCast(new Vector3(49.9f, 5, -49.9f), -Vector3.UnitY, 100, All, out hit));
        Assert.Same(floor, hit.Item);

        grid.Remove(floorHandle);
        Assert.False(grid.RayCast(new Vector3(3, 5, 0), -Vector3.UnitY, 100, All, out _));
    }

    [Fact]
    public void InfiniteAndFarAwayBoundsGoToTheOversizedList()
    {
        var grid = new SpatialGrid<Item>(0.2f);
        var plane = new Bounds(new Vector3(float.NegativeInfinity, -1, float.NegativeInfinity),
            new Vector3(float.PositiveInfinity, 0, float.PositiveInfinity));
        grid.Add(new Item(1), plane, 0);
        // A level's cells are counted from its first box; one this far from it is beyond the packed cell range.
        grid.Add(new Item(3), Box(0, 5, 0, 0.1f), 0);
        grid.Add(new Item(2), Box(1e8f, 0, 0, 0.1f), 0);
        Assert.Equal(2, grid.OversizedCount);

        Assert.True(grid.RayCast(new Vector3(123, 4, -56), new Vector3(0.3f, -1, 0.2f), 100, All, out var hit));
        Assert.Equal(1, hit.Item.Id);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Near 1e8 neighbouring floats are 8 apart, so the box has no thickness on x, and 64 is an
        // offset that can be represented exactly. The height of 0.01 keeps the ray inside the
        // box's y range but above the plane, so only item 2 can be hit.
        Assert.True(grid.RayCast(new Vector3(1e8f - 64, 0.01f, 0), Vector3.UnitX, 100, All, out hit));
        Assert.Equal(2, hit.Item.Id);
    }

    [Fact]
    public void InvalidArgumentsAreRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpatialGrid<Item>(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpatialGrid<Item>(float.NaN));
        var grid = new SpatialGrid<Item>();
        // Layers run from 0 to 31, one for each bit of the mask, so 32 and -1 lie just outside at
        // either end.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Add(new Item(1), Box(0, 0, 0), 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Add(new Item(1), Box(0, 0, 0), -1));
        Assert.Throws<ArgumentException>(() => grid.Add(new Item(1), new Bounds(Vector3.One, Vector3.Zero), 0));
        Assert.Throws<ArgumentException>(() => grid.Add(new Item(1), new Bounds(new Vector3(float.NaN), Vector3.One), 0));
        // The refused calls must leave nothing behind, so arguments have to be checked before
        // anything is stored.
        Assert.Equal(0, grid.Count);
    }

    // ---- randomized comparison against a brute-force oracle ----

    private sealed record Entry(Item Item, Bounds Bounds, int Layer);

    /// <summary>Oracle in double precision: nearest slab entry, clipped to [0, maxDistance].</summary>
    private static (Entry? Entry, double Distance) BruteRay(IEnumerable<Entry> entries, Vector3 o, Vector3 dir, float max, int mask)
    {
        // Normalising makes the slab parameter a distance in world units, directly comparable with
        // max and with hit.Distance.
        var d = Vector3.Normalize(dir);
        Entry? best = null;
        var bestT = double.PositiveInfinity;
        foreach (var e in entries)
        {
            if ((mask & (1 << e.Layer)) == 0) continue;
            // Starting the interval at 0 makes an origin inside the box report distance 0, and
            // starting its end at max drops boxes entered beyond the limit.
            double tNear = 0, tFar = max;
            var miss = false;
            for (var a = 0; a < 3 && !miss; a++)
            {
                double oa = o[a], da = d[a], mn = e.Bounds.Min[a], mx = e.Bounds.Max[a];
                // A ray parallel to this pair of faces cannot cross them, so the origin has to lie
                // between them, faces included. Skipping the division also avoids 0 / 0, whose NaN
                // would spoil the comparisons.
                if (da == 0) { miss = oa < mn || oa > mx; continue; }
                double t1 = (mn - oa) / da, t2 = (mx - oa) / da;
                // With a negative direction the max face is met first, so the two are swapped to
                // keep t1 as entry and t2 as exit. From x = 20 along -X, a box from 2.5 to 3.5
                // gives 17.5 and 16.5 before the swap.
                if (t1 > t2) (t1, t2) = (t2, t1);
                tNear = Math.Max(tNear, t1);
                tFar = Math.Min(tFar, t2);
                miss = tNear > tFar;
            }
            // The strict comparison keeps the first of several boxes entered at the same distance.
            // The grid may choose another of them, so callers with possible ties should compare
            // distances and not items.
            if (!miss && tNear < bestT) { bestT = tNear; best = e; }
        }
        return (best, bestT);
    }

    /// <summary>
    /// Widens the radius by the grid's own TouchSlack, so the oracle and the grid draw the line at
    /// the same place when a sphere barely touches a box.
    /// </summary>
    private static float Reach(Vector3 c, float r) => r + SpatialGrid<Item>.TouchSlack(c, r);

    /// <summary>
    /// Clamping the centre to the box gives the box's nearest point, or the centre itself when it
    /// is inside. An infinite side leaves that coordinate unchanged, so slabs need no special case.
    /// </summary>
    private static IEnumerable<int> BruteSphere(IEnumerable<Entry> entries, Vector3 c, float r, int mask) =>
        entries.Where(e => (mask & (1 << e.Layer)) != 0
                           && Vector3.DistanceSquared(Vector3.Clamp(c, e.Bounds.Min, e.Bounds.Max), c)
                           <= Reach(c, r) * Reach(c, r))
            .Select(e => e.Item.Id);

    /// <summary>
    /// Components lie between -range and range. Three numbers are drawn, in x, y, z order, so
    /// adding or removing a call changes all later values of a seeded run.
    /// </summary>
    private static Vector3 NextVector(Random rng, float range) =>
        new((float)(rng.NextDouble() * 2 - 1) * range, (float)(rng.NextDouble() * 2 - 1) * range, (float)(rng.NextDouble() * 2 - 1) * range);

    /// <summary>
    /// Fires random rays at the grid and the oracle and, on rounds where a ray hits, compares a
    /// sphere query as well. The entries must hold exactly what the grid holds, with the same
    /// bounds and layers. The tolerance covers the gap between the oracle's double arithmetic and
    /// the grid's float results.
    /// </summary>
    private static void CompareQueries(SpatialGrid<Item> grid, IReadOnlyCollection<Entry> entries, Random rng, int rays, float range,
        float distanceTolerance, bool snapToLattice = false)
    {
        var results = new List<Item>();
        for (var q = 0; q < rays; q++)
        {
            // Origins spread 1.5 times as wide as the boxes' range, so rays start both among the
            // boxes and outside them.
            var origin = NextVector(rng, range * 1.5f);
            var direction = NextVector(rng, 1);
            if (snapToLattice)
            {
                // Axis-aligned rays at lattice coordinates graze faces that sit on cell boundaries.
                origin = new Vector3(MathF.Round(origin.X / 0.2f) * 0.2f, MathF.Round(origin.Y / 0.2f) * 0.2f, origin.Z);
                direction = q % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            }
            else if (q % 5 == 0) direction[q % 3] = 0; // some rays parallel to a plane
            var maxDistance = q % 3 == 0 ? float.PositiveInfinity : (float)rng.NextDouble() * range * 3;
            // A quarter of the rounds use the full mask. The rest take a non-empty subset of
            // layers 0 to 3, where the random boxes live, and add layer 7, used by the voxel
            // block, half of the time.
            var mask = q % 4 == 0 ? All : rng.Next(1, 16) | (rng.Next(2) == 0 ? 1 << 7 : 0);

            var expected = BruteRay(entries, origin, direction, maxDistance, mask);
            var found = grid.RayCast(origin, direction, maxDistance, mask, out var hit);
            var context = $"ray {q}: o={origin} d={direction} max={maxDistance} mask={mask}";
            if (expected.Entry is null)
            {
                // With no hit there is nothing further to compare, so the round ends here, before
                // its sphere query and that query's random draws.
                Assert.False(found, $"{context}: grid hit #{hit.Item?.Id} at {hit.Distance}, oracle none");
                continue;
            }
            Assert.True(found, $"{context}: grid missed #{expected.Entry.Item.Id} at {expected.Distance}");
            // Compares distances and not items, since touching boxes share faces and several can
            // be entered at the same point.
            Assert.True(Math.Abs(hit.Distance - expected.Distance) <= distanceTolerance,
                $"{context}: grid #{hit.Item.Id} at {hit.Distance}, oracle #{expected.Entry.Item.Id} at {expected.Distance}");
            var hitBounds = entries.First(e => e.Item == hit.Item).Bounds;
            // The hit point lies on a face and may be rounded to just outside it, so the box is
            // grown by 0.001 before the check.
            var grown = new Bounds(hitBounds.Min - new Vector3(1e-3f), hitBounds.Max + new Vector3(1e-3f));
            Assert.True(grown.Contains(hit.Point), $"{context}: point {hit.Point} not on #{hit.Item.Id}");
            Assert.Equal(1f, hit.Normal.Length());

            var center = NextVector(rng, range);
            // Every seventh round allows a radius as large as the range, to cover many cells; the
            // others stay within a fifth of it.
            var radius = (float)rng.NextDouble() * range * (q % 7 == 0 ? 1f : 0.2f);
            results.Clear();
            grid.OverlapSphere(center, radius, mask, results);
            var ids = results.Select(i => i.Id).ToList();
            // Checked on its own first, so an item listed twice fails clearly as a duplicate.
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.Equal(BruteSphere(entries, center, radius, mask).Order(), ids.Order());
        }
    }

    [Theory]
    [InlineData(0.25f, 1)]
    [InlineData(1f, 2)]
    [InlineData(4f, 3)]
    public void RandomBoxesMatchBruteForceThroughAddsRemovesAndUpdates(float cellSize, int seed)
    {
        // The fixed seed makes a failing run repeatable, as long as the order of the draws below
        // is kept.
        var rng = new Random(seed);
        var grid = new SpatialGrid<Item>(cellSize);
        var live = new Dictionary<int, Entry>();
        // Maps item id to grid handle. Ids are never reused here, but the grid can give a removed
        // item's handle to a later one, so the handle cannot serve as the key.
        var handles = new Dictionary<int, int>();
        var nextId = 0;

        Bounds RandomBounds()
        {
            // About one box in 40 is a slab, which gives seven or eight among the first 300. The
            // assertion after the adds makes sure that at least one was produced.
            if (rng.Next(40) == 0)
            {
                // A slab infinite along one axis: oversized.
                var slab = Bounds.FromCenterSize(NextVector(rng, 10), new Vector3(0.5f));
                var axis = rng.Next(3);
                var min = slab.Min;
                var max = slab.Max;
                min[axis] = float.NegativeInfinity;
                max[axis] = float.PositiveInfinity;
                return new Bounds(min, max);
            }
            // Mostly small boxes, some spanning many cells so they land on coarser levels.
            var size = rng.Next(10) == 0 ? cellSize * (2 + (float)rng.NextDouble() * 8) : 0.05f + (float)rng.NextDouble() * 1.5f;
            // Scaling x and y by 0.3 to 1.3 makes the boxes uneven, so their longest side is not
            // always on the same axis.
            var shape = new Vector3(size * (0.3f + (float)rng.NextDouble()), size * (0.3f + (float)rng.NextDouble()), size);
            return Bounds.FromCenterSize(NextVector(rng, 10), shape);
        }

        void AddOne()
        {
            var entry = new Entry(new Item(nextId++), RandomBounds(), rng.Next(4));
            handles[entry.Item.Id] = grid.Add(entry.Item, entry.Bounds, entry.Layer);
            live[entry.Item.Id] = entry;
        }

        for (var i = 0; i < 300; i++) AddOne();
        Assert.True(grid.OversizedCount > 0);
        CompareQueries(grid, live.Values, rng, 300, 10, 1e-4f);
        // What follows must work on arrays trimmed to their use, as after a level's build.
        grid.TrimExcess();

        // ToList takes a snapshot of the chosen ids, since the loop removes from the dictionary
        // that the query reads. About a third are taken.
        foreach (var id in live.Keys.Where(_ => rng.Next(3) == 0).ToList())
        {
            grid.Remove(handles[id]);
            live.Remove(id);
        }
        foreach (var id in live.Keys.Where(_ => rng.Next(3) == 0).ToList())
        {
            // Half the moves jump to new random bounds, which can change cell, level or list; the
            // others shift by at most 0.3 on an axis and may stay in place. The layer is kept
            // because Update takes only bounds.
            var moved = live[id] with { Bounds = rng.Next(2) == 0 ? RandomBounds() : Shift(live[id].Bounds, NextVector(rng, 0.3f)) };
            grid.Update(handles[id], moved.Bounds);
            live[id] = moved;
        }
        for (var i = 0; i < 60; i++) AddOne();
        Assert.Equal(live.Count, grid.Count);
        // Bounds are compared exactly: the grid must return what it was given, without rounding it
        // to its cells.
        foreach (var (id, entry) in live) Assert.Equal(entry.Bounds, grid.GetBounds(handles[id]));
        CompareQueries(grid, live.Values, rng, 300, 10, 1e-4f);
    }

    /// <summary>
    /// Adding a finite offset to an infinite side leaves it infinite, so a shifted slab remains a
    /// slab.
    /// </summary>
    private static Bounds Shift(Bounds b, Vector3 by) => new(b.Min + by, b.Max + by);

    [Theory]
    [InlineData(0.4f, false, false)]
    [InlineData(0.2f, false, false)]
    [InlineData(0.4f, true, false)]
    [InlineData(0.2f, true, false)]
    [InlineData(0.4f, false, true)]
    [InlineData(0.2f, true, true)]
    public void SolidVoxelBlockWithFacesOnCellBoundariesMatchesBruteForce(float cellSize, bool latticeRays, bool misaligned)
    {
        // A solid block of touching 0.2 cubes, as a destructible model registers them, with holes punched in.
        // Misaligned: a stray cube half a cube off the lattice comes first, so the grid's cells are counted from it
        // and the block's cube centres fall on cell faces.
        const int n = 8;
        var grid = new SpatialGrid<Item>(cellSize);
        var live = new List<Entry>();
        var handles = new List<int>();
        if (misaligned)
        {
            // The stray spans 2.1 to 2.3 while the block's faces lie at multiples of 0.2, which is
            // the half-cube offset.
            var stray = new Entry(new Item(-1), Bounds.FromCenterSize(new Vector3(2.2f), new Vector3(0.2f)), 7);
            grid.Add(stray.Item, stray.Bounds, stray.Layer);
            live.Add(stray);
            // Stands in the stray's slot to keep handles aligned with live by index; the negative
            // value makes the removal loop leave the stray in place.
            handles.Add(-1);
        }
        for (var x = 0; x < n; x++)
        for (var y = 0; y < n; y++)
        for (var z = 0; z < n; z++)
        {
            // The block is centred on the origin: with n = 8 the cubes start at -0.8 and the last
            // one ends at 0.8.
            var min = new Vector3(x - n / 2, y - n / 2, z - n / 2) * 0.2f;
            var entry = new Entry(new Item(live.Count), new Bounds(min, min + new Vector3(0.2f)), 7);
            handles.Add(grid.Add(entry.Item, entry.Bounds, entry.Layer));
            live.Add(entry);
        }
        var rng = new Random(11);
        // Runs backwards because RemoveAt shifts the entries after i. Those have already been
        // visited, so live[i] and handles[i] still refer to the same cube for the indices to come.
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (rng.Next(4) != 0 || handles[i] < 0) continue;
            grid.Remove(handles[i]);
            live.RemoveAt(i);
        }
        Assert.Equal(0, grid.OversizedCount);
        // A range of n * 0.1 = 0.8 is half the block's width, so sphere centres fall inside the
        // block and ray origins reach 1.2, just outside it.
        CompareQueries(grid, live, rng, 400, n * 0.1f, 1e-4f, latticeRays);
    }

    [Fact]
    public void ScatteredBoxesDoNotPayForTheEmptyCellsAroundThem()
    {
        // Voxel-sized boxes 2 units apart, as a scene scattering single cubes over a wide span lists them.
        var items = Enumerable.Range(0, 32_768).Select(i => new Item(i)).ToArray();
        // Measured after the items exist, so the difference counts the grid's storage and not the
        // items themselves.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var grid = new SpatialGrid<Item>(0.4f);
        // The id is split into base 32 digits for x, y and z, which gives 32 * 32 * 32 = 32,768
        // boxes spread over 62 units on each axis.
        foreach (var item in items) grid.Add(item, Box(item.Id % 32 * 2f, item.Id / 32 % 32 * 2f, item.Id / 1024 * 2f, 0.2f), 0);

        var perBox = (GC.GetTotalMemory(forceFullCollection: true) - before) / (double)items.Length;
        // Allows up to 200 bytes per box. Storage that grew with the empty space between the boxes
        // would exceed that, and the lower bound shows that the grid's memory was counted at all.
        Assert.InRange(perBox, 1, 200);
        Assert.True(grid.RayCast(new Vector3(-1, 2, 4), Vector3.UnitX, 100, All, out var hit));
        // y = 2 is step 1 and z = 4 is step 2, and the ray enters from below x = 0, so the first
        // box has id 32 + 2048 = 2080.
        Assert.Same(items[32 * 1 + 1024 * 2], hit.Item);
        GC.KeepAlive(grid);
    }
}
