/*
 * Feeds RemoteConfigService broken config documents through the local server of RemoteConfigWorld.
 * The first test proves that the valid document activates with the same setup, so the errors in
 * the second come from the documents. One world serves all the generated cases, so the loop clears
 * the stored config and the log before each bootstrap.
 */
using Configs.RemoteConfig;
using Services.RemoteConfig;

namespace VoxelPop.Tests.RemoteConfig;

public sealed class RemoteConfigFuzzTests
{
    [Fact]
    public void The_valid_base_document_activates()
    {
        using var world = RemoteConfigWorld.Start();
        world.Server.ConfigText = MalformedDocuments.Valid;
        var service = new RemoteConfigService(new RemoteConfigDefaults());
        world.Await(service.Bootstrap());
        Assert.Empty(world.Errors);
        Assert.Equal(45, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
    }

    [Fact]
    public void Malformed_documents_end_in_one_error_and_the_defaults()
    {
        using var world = RemoteConfigWorld.Start();
        var failures = new List<string>();
        foreach (var (name, body) in MalformedDocuments.Generate(count: 3000, seed: 20261224))
        {
            // Every case is a first start: nothing cached to fall back on.
            world.Store.DeleteKey("@PELLAR_SDK/MORVANE/FC");
            world.Store.DeleteKey("@PELLAR_SDK/MORVANE/FT");
            world.Server.ConfigBody = body;
            world.ClearLogs();
            var service = new RemoteConfigService(new RemoteConfigDefaults());

            world.Await(service.Bootstrap());

            var errors = world.Errors.Count();
            var delay = service.GetValue("interDelayAfterRewardInSeconds").LongValue;
            // Failures are collected so that one run can name up to 20 bad cases. A delay of 30 is
            // the default, while the valid document carries 45.
            if (errors != 1 || delay != 30) failures.Add($"{name}: {errors} errors, delay {delay}");
        }
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures.Take(20)));
    }
}
