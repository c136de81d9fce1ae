/*
 * Checks how OffersService reads its offer list from remote config and grants offers. The Fixture
 * serves the list from a fake server, then starts remote config, ads and offers in that order, as
 * each needs the ones before it. Tests ask for an offer by id, playing a rewarded ad where one is
 * needed, and judge the outcome by the returned bool, by whether ads are still enabled and by the
 * logged errors.
 */
using Configs.RemoteConfig;
using Platform.Ads;
using Platform.Di;
using Services.Ads;
using Services.Ads.Adapters;
using Services.Offers;
using Services.Offers.Features;
using Services.RemoteConfig;
using VoxelPop.Tests.Ads;
using VoxelPop.Tests.RemoteConfig;

namespace VoxelPop.Tests.Offers;

public sealed class OffersServiceTests
{
    /// <summary>
    /// Type 2 or "Free" is granted at once and type 1 needs a rewarded ad; feature type 0 or
    /// "NoAds" switches ads off. Numbers and names are both accepted, as are "type" and "Type". The
    /// other entries each have one oddity: an unknown feature beside a known one, no features, no
    /// type, or an unknown type.
    /// </summary>
    private const string Offers = """
        [ { "id": "no_ads_free", "type": 2, "features": [ { "type": 0, "Value": "true" } ] },
          { "id": "no_ads_rewarded", "type": 1, "features": [ { "type": 0, "Value": "true" } ] },
          { "id": "named", "Type": "Free", "features": [ { "type": "NoAds", "Value": "1" } ] },
          { "id": "mixed", "type": 2, "features": [ { "type": 7, "Value": "x" }, { "type": 0, "Value": "true" } ] },
          { "id": "featureless", "type": 2 },
          { "id": "untyped", "features": [ { "type": 0, "Value": "true" } ] },
          { "id": "type_three", "type": 3, "features": [ { "type": 0, "Value": "true" } ] } ]
        """;

    private sealed class Fixture : IDisposable
    {
        private readonly DiContainer _container = DiContainer.CreateRoot();

        private Fixture(RemoteConfigWorld world) => World = world;

        public RemoteConfigWorld World { get; }
        public AdsService Ads { get; private set; } = null!;
        public OffersService Offers { get; private set; } = null!;

        public static Fixture Start(string offersValue)
        {
            var fixture = new Fixture(RemoteConfigWorld.Start());
            var world = fixture.World;
            // With two dollar signs, single braces are plain JSON and only the doubled ones are
            // filled in. The value goes in unquoted, so a test can supply a list, an object, a
            // string or null.
            world.Server.ConfigText = $$"""
                { "remote_config": { "parameters": [ { "id": 1, "key": "offers", "value": {{offersValue}}, "description": "", "conditions": [] } ],
                  "conditions": [] }, "experiments": [] }
                """;
            var remoteConfig = new RemoteConfigService(new RemoteConfigDefaults());
            world.Await(remoteConfig.Bootstrap());

            // No load delay and a one-second ad give Receive a known number of frames to wait.
            MediationSdk.Configure(new MediationSettings { LoadLatencySeconds = 0f, RewardedSeconds = 1f });
            fixture.Ads = new AdsService(new ApplovinAdsAdapter(AdsFixture.Config, new RecordingAnalytics()), remoteConfig);
            world.Await(fixture.Ads.Bootstrap());
            world.Engine.RunFrame();

            var ads = fixture.Ads;
            // Binds the instance built above, so that the feature appliers switch off the same
            // AdsService the tests inspect.
            fixture._container.Single<AdsService>().FromMethod(_ => ads).AsOwnTypeAndInterfaces();
            fixture._container.Build();
            fixture.Offers = new OffersService(ads, remoteConfig, new FeaturesAppliersFactory(fixture._container));
            // Cleared before the offers start, so Errors holds only what parsing the list and
            // receiving offers log.
            world.ClearLogs();
            fixture.Offers.Bootstrap();
            return fixture;
        }

        public bool Receive(string offerId, bool? watchRewarded = null)
        {
            // The task is not awaited yet: an ads offer stays pending until its ad is closed, so
            // the frames have to run in between.
            var receiving = Offers.TryReceiveOffer(offerId);
            if (watchRewarded is { } reward)
            {
                // At 60 frames a second, 70 frames outlast the one-second ad and earn the reward,
                // while 10 frames close it early without one.
                for (var i = 0; i < (reward ? 70 : 10); i++) World.Engine.RunFrame();
                MediationSdk.CloseAd();
            }
            World.Await(receiving);
            // A failed offer has to throw before this line, since Result would wrap the exception
            // in an AggregateException and the test for featureless offers expects the bare
            // InvalidOperationException.
            return ((Task<bool>)receiving).Result;
        }

        public void Dispose()
        {
            _container.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// The three cases cover numeric types, named types, and an unknown feature that is passed over
    /// without an error while the known one still applies.
    /// </summary>
    [Theory]
    [InlineData("no_ads_free")]
    [InlineData("named")]
    [InlineData("mixed")]
    public void A_free_offer_is_granted_at_once_and_switches_ads_off(string offerId)
    {
        using var fixture = Fixture.Start(Offers);
        Assert.True(fixture.Receive(offerId));
        Assert.False(fixture.Ads.IsAdsEnabled);
        Assert.Empty(fixture.World.Errors);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_ads_offer_is_granted_only_after_a_rewarded_ad_with_its_reward(bool rewarded, bool granted)
    {
        using var fixture = Fixture.Start(Offers);
        Assert.Equal(granted, fixture.Receive("no_ads_rewarded", watchRewarded: rewarded));
        Assert.Equal(!granted, fixture.Ads.IsAdsEnabled);
        Assert.Empty(fixture.World.Errors);
    }

    [Fact]
    public void An_unknown_offer_is_an_error_line_naming_it()
    {
        using var fixture = Fixture.Start(Offers);
        Assert.False(fixture.Receive("gold"));
        Assert.Equal(["Offer gold not found"], fixture.World.Errors);
        Assert.True(fixture.Ads.IsAdsEnabled);
    }

    [Theory]
    [InlineData("untyped", 0)]
    [InlineData("type_three", 3)]
    public async Task An_offer_of_no_known_type_is_one_error_and_shows_no_ad(string offerId, int type)
    {
        using var fixture = Fixture.Start(Offers);
        // Called directly instead of through Receive, so the test can see that the task finished
        // with no ad shown. A missing type is reported as 0.
        var receiving = fixture.Offers.TryReceiveOffer(offerId);
        fixture.World.Engine.RunFrame();

        Assert.False(Platform.Ads.MediationSdk.IsShowingAd);
        Assert.True(receiving.IsCompletedSuccessfully);
        Assert.False(await receiving);
        Assert.Equal([$"Offer {offerId} has no known type ({type}); it is not granted"], fixture.World.Errors);
        Assert.True(fixture.Ads.IsAdsEnabled);
    }

    [Fact]
    public void An_offer_without_features_is_found_but_cannot_be_granted()
    {
        using var fixture = Fixture.Start(Offers);
        // Unlike an unknown id, which returns false and logs a line, this throws with the offer's
        // id in the message.
        var error = Assert.Throws<InvalidOperationException>(() => fixture.Receive("featureless"));
        Assert.Contains("featureless", error.Message);
    }

    [Theory]
    [InlineData("\"not a list\"")]
    [InlineData("""[ { "id": "a", "type": 2, "features": [ { "type": 0, "Value": null } ] } ]""")]
    [InlineData("""{ "id": "a" }""")]
    [InlineData("null")]
    [InlineData("\"\"")]
    public void A_malformed_offer_list_is_one_error_and_every_offer_is_then_unknown(string offersValue)
    {
        using var fixture = Fixture.Start(offersValue);
        // The error comes from starting the offers, which still completes. It is cleared next so
        // that the last assertion sees only the line logged by the lookup.
        Assert.Single(fixture.World.Errors);
        fixture.World.ClearLogs();
        Assert.False(fixture.Receive("no_ads_free"));
        Assert.Equal(["Offer no_ads_free not found"], fixture.World.Errors);
    }
}
