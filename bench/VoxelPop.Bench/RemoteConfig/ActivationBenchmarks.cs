/*
 * Measures how long Morvane takes to turn a cached configuration into resolved values for one
 * player. Setup stores a generated document and builds the audience once; Activate then reads the
 * cache and resolves it on each call. The memory store has to be in use before MorvaneStorage is
 * initialised and the document saved, so that the benchmark stays off the disk.
 */
using BenchmarkDotNet.Attributes;
using Platform.Storage;
using PellarSdk.Morvane;
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Utils;

namespace VoxelPop.Bench.RemoteConfig;

/// <summary>
/// Activation of a large cached document: parsing the cache, building parameters, conditions and experiments,
/// resolving conditions and drawing every experiment (no report is sent, so each run enrols afresh).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ActivationBenchmarks
{
    private AudienceProperties _audience = null!;

    [Params(1000)]
    public int Parameters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Preferences.Use(new MemoryPreferencesStore());
        Morvane.Reset();
        MorvaneStorage.Initialize();
        MorvaneStorage.SaveFetchCache(ActivationDocument.Create(Parameters, conditionCount: 100, segmentsPerCondition: 5, experimentCount: 50));
        // These values decide which generated rules fit: level 7 passes "> 3", version 1.4.2
        // passes ">= 1.2.0", and 12 completions pass ">= 1".
        _audience = AudienceProperties.Merge(
            [
                new("app_version", "1.4.2"), new("device_type", "phone"), new("device_vendor", "Bench"), new("os", "linux"),
                new("os_version", "6.1"), new("idfa", ""), new("idfv", "f00d"), new("idfm", "0123"), new("afid", ""),
                new("device_country", "CA"), new("device_locale", "en"), new("geo_city", "Toronto"), new("geo_country", "CA"),
            ],
            [new("level", 7L), new("vip", true)],
            new Dictionary<string, int> { ["level_complete"] = 12 });
    }

    [Benchmark]
    public int Activate()
    {
        var (config, selected) = Morvane.Resolve(MorvaneStorage.GetFetchCache(), _audience);
        // Has to match experimentCount in Setup.
        if (selected.Count != 50) throw new InvalidOperationException($"Expected 50 enrolments, got {selected.Count}.");
        return config.Count;
    }
}
