namespace Platform.Tests.Support;

/// <summary>Runs a teardown when the test body ends (while the engine's context is still the test's to remove).</summary>
public sealed class AtEndOfTest(Action action) : IDisposable
{
    public void Dispose() => action();
}
