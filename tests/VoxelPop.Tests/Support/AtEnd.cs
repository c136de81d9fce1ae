namespace VoxelPop.Tests.Support;

/// <summary>
/// Runs a test class's teardown at the end of the test body. A test that made an engine leaves the engine's
/// main-thread context installed until the engine is disposed; the test runner's own awaits after the body
/// would post to that context, which no frame pumps any more, and hang. Tearing down inside the body avoids it.
/// </summary>
public sealed class AtEnd(Action action) : IDisposable
{
    public void Dispose() => action();
}
