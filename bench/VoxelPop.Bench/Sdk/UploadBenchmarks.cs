/*
 * Times the SDK sending its pending events over HTTP to a Kestrel server in the same process.
 * Setup starts the server and the bench world once; before each iteration FillStore refills the
 * store and initialises Pellar, so that the benchmark itself covers only Lorrik's start and the
 * upload.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using PellarSdk.Core;
using PellarSdk.Lorrik;

namespace VoxelPop.Bench.Sdk;

/// <summary>
/// One upload cycle of 10,000 pending events to a collector on this machine that reads the whole body and
/// accepts it: from the start of the collector until the records have left the store.
/// </summary>
public class UploadBenchmarks
{
    private SdkBenchWorld _world = null!;
    private WebApplication _server = null!;
    private string _baseUrl = "";
    /// <summary>
    /// Added to with Interlocked because requests may be handled on several threads at once.
    /// </summary>
    private long _bytesReceived;

    [Params(10_000)]
    public int Pending { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            // Port 0 lets the system pick a free port, so the address can be read only after the
            // server has started.
            o.Listen(IPAddress.Loopback, 0);
            // Null lifts Kestrel's limit on body size, so a large upload is not refused.
            o.Limits.MaxRequestBodySize = null;
        });
        _server = builder.Build();
        _server.Run(async context =>
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer);
            Interlocked.Add(ref _bytesReceived, buffer.Length);
            context.Response.StatusCode = 200;
        });
        _server.StartAsync().GetAwaiter().GetResult();
        _baseUrl = _server.Urls.First().TrimEnd('/');
        _world = new SdkBenchWorld();
    }

    [IterationSetup]
    public void FillStore()
    {
        _world.ResetWithPending(Pending);
        Pellar.Configure(new PellarSettings { CollectorUrl = _baseUrl, GeoUrl = _baseUrl + "/json" });
        var initializing = Pellar.Initialize("bench-token");
        // Frames are run while waiting, instead of blocking on the task, so engine-driven work can
        // go on.
        _world.RunFramesUntil(() => initializing.IsCompleted);
    }

    [Benchmark]
    public int UploadPendingEvents()
    {
        Lorrik.Initialize();
        // Throws after 60 seconds if the store does not empty.
        _world.RunFramesUntil(() => LorrikStorage.Events.Count == 0);
        return LorrikStorage.Events.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// collector received {_bytesReceived / 1024 / 1024} MiB in total");
        _world.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
