namespace Studio.Tests.Support;

/// <summary>A clock that stays at one instant, so "today" on the pages is the fixture's today.</summary>
internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
