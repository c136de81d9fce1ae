using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class DrawnChunksTests
{
    [Theory]
    [InlineData(1, 40, 20_000)] // few chunks, each meshed again and again: places outgrown, left behind, closed up
    [InlineData(2, 3000, 100_000)] // many small chunks, as a sparse scene has, some emptied and filled again
    [InlineData(3, 400, 40_000)] // over several blocks: places that do not fit a block's end start the next
    public void EveryChunkReadsBackTheQuadsLastPutForItThroughGrowthRemovalAndClosingUp(int seed, int chunkCount, int steps)
    {
        var random = new Random(seed);
        var table = new DrawnChunks(chunkCount, blockQuads: 1 << 15);
        var expected = new Dictionary<int, ulong[]>();
        var closedUp = false;
        for (var step = 0; step < steps; step++)
        {
            var chunk = random.Next(chunkCount);
            // Mostly a few quads, now and then none (the chunk goes) or many (it outgrows its place).
            var count = random.Next(10) switch { 0 => 0, 1 => random.Next(200, 3000), _ => random.Next(1, 12) };
            var quads = Enumerable.Range(0, count).Select(_ => (ulong)random.NextInt64()).ToArray();
            var starts = new DirectionStarts();
            for (var d = 1; d < FaceDirections.Count; d++) starts[d] = (ushort)(count * d / FaceDirections.Count);
            starts[FaceDirections.Count] = (ushort)count;
            table.Put(chunk, new Vector3(chunk, 0, 0), quads, starts);
            if (count == 0) expected.Remove(chunk);
            else expected[chunk] = quads;
            var endBefore = table.QuadEnd;
            table.CloseUpIfWasteful();
            closedUp |= table.QuadEnd < endBefore;
            if (step % 997 == 0 || step == steps - 1) AssertHolds(table, expected);
        }
        Assert.True(closedUp);
    }

    private static void AssertHolds(DrawnChunks table, Dictionary<int, ulong[]> expected)
    {
        Assert.Equal(expected.Count, table.Count);
        Assert.Equal(expected.Values.Sum(q => (long)q.Length), table.QuadCount);
        var places = new List<(int First, int End)>();
        for (var slot = 0; slot < table.Count; slot++)
        {
            var record = table.Chunks[slot];
            var chunk = table.ChunkIndexAt(slot);
            Assert.Equal(slot, table.SlotOf(chunk));
            Assert.Equal(new Vector3(chunk, 0, 0), record.Origin);
            Assert.Equal(record.QuadBase % (1 << 15), record.First);
            var quads = expected[chunk];
            Assert.Equal(quads.Length, record.DirectionStart[FaceDirections.Count]);
            Assert.Equal(quads, record.Quads.AsSpan(record.First, quads.Length).ToArray());
            Assert.True(record.QuadBase + quads.Length <= table.QuadEnd);
            // A place never runs over its block's end.
            Assert.True(record.First + quads.Length <= 1 << 15);
            places.Add((record.QuadBase, record.QuadBase + quads.Length));
        }
        // No two chunks share a quad's id: the raster tells their quads apart.
        places.Sort();
        for (var p = 1; p < places.Count; p++) Assert.True(places[p - 1].End <= places[p].First);
    }
}
