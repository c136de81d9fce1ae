/*
 * Exercises the assets service through requests and releases, with an AssetsRig that supplies
 * probe files, counts reads, collects errors and runs frames until a task ends. Two counts decide
 * how long an asset stays loaded: holders, raised by GetContainer and lowered by ReleaseContainer,
 * and live instances, which a container reports as RefsCount. The asset goes once neither is left,
 * and a later request then gets a new container. Reading failures are retried after growing
 * pauses, so those tests move game time forward and compare read counts. AssetLoader is static and
 * is asked directly whether an asset is still in memory.
 */
using Platform;
using Platform.Assets;
using Platform.Di;
using Services.Assets;
using Services.Assets.Containers;

namespace VoxelPop.Tests.Services.Assets;

public sealed class AssetsServiceTests
{
    /// <summary>
    /// The second request uses a new AssetReference with the same text, so sharing has to rest on
    /// the reference's value and not on object identity. The TextAsset request answers null because
    /// the loaded asset is a Template, yet it still adds a holder that someone has to release.
    /// </summary>
    [Fact]
    public void Sequential_requests_load_once_share_the_container_and_each_counts_a_holder()
    {
        using var rig = new AssetsRig();
        var reference = rig.File("crate.probe");

        var first = rig.Await(rig.Service.GetContainer<AssetReference, Template>(reference));
        var second = rig.Await(rig.Service.GetContainer<AssetReference, Template>(new AssetReference("crate.probe")));
        var otherType = rig.Await(rig.Service.GetContainer<AssetReference, TextAsset>(reference));

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Null(otherType);
        Assert.Equal(1, rig.Reads);
        Assert.Equal("crate.probe", first!.Asset!.Name);
        // Three holders, the mistyped request included: the asset goes with the third release.
        rig.Service.ReleaseContainer(first);
        rig.Service.ReleaseContainer(first);
        Assert.True(AssetLoader.IsLoaded(reference));
        rig.Service.ReleaseContainer(first);
        Assert.False(AssetLoader.IsLoaded(reference));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Neither task is awaited before both requests are made, so the second arrives while the first
    /// is still pending. One read serves both, and each counts as a holder: after a single release
    /// one holder remains and the asset stays loaded.
    /// </summary>
    [Fact]
    public void A_request_made_while_the_first_load_runs_awaits_that_load()
    {
        using var rig = new AssetsRig();
        var reference = rig.File("crate.probe");

        var first = rig.Service.GetContainer<AssetReference, Template>(reference);
        var second = rig.Service.GetContainer<AssetReference, Template>(reference);

        var container = rig.Await(first)!;
        Assert.Same(container, rig.Await(second));
        Assert.Equal(1, rig.Reads);
        rig.Service.ReleaseContainer(container);
        Assert.True(AssetLoader.IsLoaded(reference));
    }

    [Fact]
    public void Releasing_twice_after_one_request_releases_the_asset_then_reports_the_unknown_reference()
    {
        using var rig = new AssetsRig();
        var reference = rig.File("crate.probe");
        var container = rig.Await(rig.Service.GetContainer<AssetReference, Template>(reference))!;

        rig.Service.ReleaseContainer(container);
        Assert.False(AssetLoader.IsLoaded(reference));
        Assert.Empty(rig.Errors);

        // The holder count is already zero and the reference forgotten, so this release changes
        // nothing and logs one error that names the reference.
        rig.Service.ReleaseContainer(container);
        Assert.Equal(["Cannot find container with provided ref crate.probe"], rig.Errors.Select(e => e.Text));
    }

    /// <summary>
    /// Both containers stand for the same reference, so a release that looked up the reference
    /// alone would take the holder away from the current load. The service has to compare the
    /// container itself, and it reports the stale one as unknown.
    /// </summary>
    [Fact]
    public void A_stale_container_cannot_release_a_later_load_of_its_reference()
    {
        using var rig = new AssetsRig();
        var reference = rig.File("crate.probe");
        var stale = rig.Await(rig.Service.GetContainer<AssetReference, Template>(reference))!;
        rig.Service.ReleaseContainer(stale);
        var current = rig.Await(rig.Service.GetContainer<AssetReference, Template>(reference))!;

        rig.Service.ReleaseContainer(stale);

        Assert.NotSame(stale, current);
        Assert.True(AssetLoader.IsLoaded(reference));
        Assert.Equal(["Cannot find container with provided ref crate.probe"], rig.Errors.Select(e => e.Text));
    }

    [Fact]
    public void A_container_released_with_a_live_instance_stays_loaded_and_is_reused_without_loading()
    {
        using var rig = new AssetsRig();
        var reference = rig.File("crate.probe");
        var container = rig.Await(rig.Service.GetContainer<AssetReference, Template>(reference))!;
        var instance = rig.Await(container.CreateInstance(null));

        // The last holder goes here, but one live instance still needs the asset. The container
        // therefore stays registered, and the next request gets it back without a second read.
        rig.Service.ReleaseContainer(container);
        Assert.True(AssetLoader.IsLoaded(reference));
        Assert.Equal(1, container.RefsCount);

        var again = rig.Await(rig.Service.GetContainer<AssetReference, Template>(reference));
        Assert.Same(container, again);
        Assert.Equal(1, rig.Reads);

        // Releasing the instance destroys it and brings the live count to zero. The asset still
        // has the holder added by the second request, so the release below is what unloads it.
        container.ReleaseInstance(instance);
        Assert.True(instance.IsDestroyed);
        rig.Service.ReleaseContainer(container);
        Assert.False(AssetLoader.IsLoaded(reference));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Three failures are set up, so the first three reads fail and the fourth succeeds. The pause
    /// doubles after each failure: 2, 4, then 8 seconds.
    /// </summary>
    [Fact]
    public void Failed_loads_are_logged_and_retried_after_2_4_and_8_seconds_and_a_success_resets_the_pause()
    {
        using var rig = new AssetsRig();
        var flaky = rig.File("table.flaky");
        rig.FailuresLeft = 3;

        var request = rig.Service.GetContainer<AssetReference, TextAsset>(flaky);
        foreach (var pause in new[] { 2, 4, 8 })
        {
            var failures = rig.Errors.Count;
            // Waits until the failure is logged, because the pause is measured from the failure
            // and not from the start of the read.
            rig.RunUntil(() => rig.Errors.Count > failures);
            var reads = rig.Reads;
            // Stops 0.1 s short of the pause, where no new read may have begun, then steps 0.2 s
            // across its end. For the 2 second pause that means checking at about 1.9 s and again
            // at about 2.1 s.
            rig.RunFor(pause - 0.1);
            Assert.Equal(reads, rig.Reads);
            rig.RunFor(0.2);
            Assert.True(rig.ReadsReach(reads + 1), $"not read again {pause} s after the failure");
        }
        var container = rig.Await(request);
        Assert.Equal("ok", container!.Asset!.Text);
        Assert.All(rig.Errors, e => Assert.Contains("the disk hiccuped", e.Text));
        Assert.Equal(3, rig.Errors.Count);

        // The count of failures is shared: another reference's first failure waits 2 s again.
        var other = rig.File("chair.flaky");
        rig.FailuresLeft = 1;
        var otherRequest = rig.Service.GetContainer<AssetReference, TextAsset>(other);
        // Three errors are left from the first reference, so the fourth is this reference's first
        // failure. Without the reset by the earlier success, the pause would not be back at 2 s
        // and the read expected below would come too late.
        rig.RunUntil(() => rig.Errors.Count == 4);
        var before = rig.Reads;
        rig.RunFor(1.9);
        Assert.Equal(before, rig.Reads);
        rig.RunFor(0.2);
        Assert.True(rig.ReadsReach(before + 1));
        Assert.NotNull(rig.Await(otherRequest));
    }

    [Fact]
    public void Instances_are_injected_before_they_wake_from_the_given_container_or_else_the_services_own()
    {
        using var rig = new AssetsRig();
        var container = rig.Await(rig.Service.GetContainer<AssetReference, Template>(rig.File("crate.probe")))!;
        // The child container registers a Marker of its own, which hides the parent's. The two
        // instances can then show by their Marker which container injected them.
        using var scene = rig.Container.CreateChild();
        scene.Single<Marker>().AsOwnTypeAndInterfaces();
        scene.Build();

        var own = rig.Await(container.CreateInstanceForComponent<Probe>(null))!;
        var fromScene = rig.Await(container.CreateInstanceForComponent<Probe>(null, scene))!;

        Assert.Same(rig.Container.Resolve<Marker>(), own.Marker);
        Assert.Same(scene.Resolve<Marker>(), fromScene.Marker);
        Assert.NotSame(own.Marker, fromScene.Marker);
        Assert.True(own.InjectedBeforeAwake);
        Assert.Equal(2, container.RefsCount);
    }

    /// <summary>
    /// The instance is created before the component is looked for, so a null answer does not mean
    /// that nothing was made. The caller gets no handle to it, which is why the test finds the
    /// object by name among the scene's root objects and releases it through its Probe.
    /// </summary>
    [Fact]
    public void Asking_for_a_component_the_instance_lacks_gives_null_and_the_instance_stays_alive_and_counted()
    {
        using var rig = new AssetsRig();
        var container = rig.Await(rig.Service.GetContainer<AssetReference, Template>(rig.File("crate.probe")))!;

        var missing = rig.Await(container.CreateInstanceForComponent<Camera>(null));

        Assert.Null(missing);
        Assert.Equal(1, container.RefsCount);
        var probe = SceneManager.ActiveScene!.RootObjects.Single(o => o.Name == "crate.probe").GetComponent<Probe>()!;
        Assert.True(probe.GameObject.ActiveInHierarchy);
        container.ReleaseInstance(probe);
        Assert.Equal(0, container.RefsCount);
        Assert.Equal(0, AssetLoader.LiveInstanceCount);
    }

    [Fact]
    public void An_instance_destroyed_by_other_means_stops_counting_and_no_longer_keeps_the_asset()
    {
        using var rig = new AssetsRig();
        var reference = rig.File("crate.probe");
        var container = rig.Await(rig.Service.GetContainer<AssetReference, Template>(reference))!;
        var instance = rig.Await(container.CreateInstance(null));

        // Destroys the instance without telling the container. The count must still drop, or the
        // release on the next line would leave the asset loaded for an instance that no longer
        // exists.
        GameObject.Destroy(instance);
        rig.Service.ReleaseContainer(container);

        Assert.Equal(0, container.RefsCount);
        Assert.False(AssetLoader.IsLoaded(reference));
        Assert.Equal(0, AssetLoader.LiveInstanceCount);
    }
}
