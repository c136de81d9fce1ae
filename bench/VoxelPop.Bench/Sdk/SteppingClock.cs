namespace VoxelPop.Bench.Sdk;

/// <summary>A wall clock that moves one millisecond per reading: tracked events a millisecond or more apart.</summary>
internal sealed class SteppingClock : TimeProvider
{
    private long _ms = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(_ms++);
}
