using BenchmarkDotNet.Attributes;
using PellarSdk.Core.Utils;
using PellarSdk.Lorrik;

namespace VoxelPop.Bench.Sdk;

/// <summary>
/// The collector's cost as the pending store grows: tracking one event, and one write of the pending table to
/// the SQLite store, with 1,000 to 20,000 events pending.
/// </summary>
[MemoryDiagnoser]
public class CollectorBenchmarks
{
    private const int TracksPerInvoke = 1000;
    private static readonly Dictionary<string, object?> Parameters = new() { ["session_number"] = "3", ["retention_day"] = "1" };
    private SdkBenchWorld _world = null!;

    [Params(1_000, 10_000, 20_000)]
    public int Pending { get; set; }

    [GlobalSetup]
    public void Setup() => _world = new SdkBenchWorld();

    [IterationSetup]
    public void FillStore() => _world.ResetWithPending(Pending);

    /// <summary>One tracked event: the record into the pending store, its counter, two writes scheduled.</summary>
    [Benchmark(OperationsPerInvoke = TracksPerInvoke)]
    [InvocationCount(1)]
    public void TrackEvent()
    {
        for (var i = 0; i < TracksPerInvoke; i++) Lorrik.TrackEvent("applovin_inter_show", Parameters);
    }

    /// <summary>One change of the pending table and its write: the whole table's text into the store.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void PendingStoreWrite()
    {
        LorrikStorage.PushEvent("1", new PellarSdk.Lorrik.Data.EventData("level_complete", Parameters, 1));
        DebounceDispatcher.FlushAll();
    }

    /// <summary>The part of a write that is the collector's own: the table's JSON text from the kept record texts.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public int PendingTableText() => _world.PendingTableText().Length;

    /// <summary>The part that is the preferences store's: one text of the table's size written to SQLite.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void StoreWriteOfTableSize() => Platform.Storage.Preferences.SetString("@BENCH/TABLE", _world.TableSizedText);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
