/*
 * Checks how remote config defaults and offer lists pass through JSON. The shipped asset is loaded
 * and read as a JSON tree, a bare RemoteConfigDefaults shows that its tree is built only once, and
 * OffersJson.Parse is given both loosely written and malformed lists. The tests share no state.
 */
using System.Text.Json;
using App.Configs;
using Configs.RemoteConfig;
using Configs.RemoteConfig.Data.Offers;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.RemoteConfig;

public class RemoteConfigDefaultsTests
{
    [Fact]
    public void The_shipped_defaults_hold_the_delay_and_a_no_ads_offer_of_each_type_with_enumerations_as_numbers()
    {
        var defaults = ConfigAssets.Load<RemoteConfigDefaults>(HeadlessGame.ContentRoot).GetDefaults();

        Assert.Equal(30, defaults["interDelayAfterRewardInSeconds"]!.GetValue<int>());
        var offers = defaults["offers"]!.AsArray();
        // GetValue<int> throws on a JSON string, so this search also proves that the enumerations
        // are written as numbers and not as names.
        foreach (var type in new[] { (int)OfferType.Ads, (int)OfferType.Free })
            Assert.Contains(offers, o => o!["type"]!.GetValue<int>() == type
                                         && o["features"]!.AsArray().Any(f => f!["type"]!.GetValue<int>() == (int)FeatureType.NoAds));
        Assert.Equal("""{"type":0,"Value":"true"}""", offers[0]!["features"]![0]!.ToJsonString());
    }

    [Fact]
    public void The_defaults_object_is_built_once_and_later_changes_are_not_seen()
    {
        var asset = new RemoteConfigDefaults();
        Assert.Equal("""{"interDelayAfterRewardInSeconds":30,"offers":[]}""", asset.GetDefaults().ToJsonString());
        // The assertion above has already built the object with 30, so this 5 comes too late to
        // show up in it.
        asset.interDelayAfterRewardInSeconds = 5;
        Assert.Same(asset.GetDefaults(), asset.GetDefaults());
        Assert.Equal(30, asset.GetDefaults()["interDelayAfterRewardInSeconds"]!.GetValue<int>());
    }

    [Fact]
    public void An_offer_list_reads_names_in_any_case_enumerations_by_name_or_number_and_values_as_text()
    {
        var offers = OffersJson.Parse("""
            [ { "ID": "a", "Type": "Free", "Features": [ { "TYPE": 0, "value": 5 }, { "type": "NoAds", "Value": "yes" }, { "type": 0, "Value": true } ], "extra": 1 },
              { "id": "b", "type": 1, "features": [] } ]
            """)!;

        Assert.Equal(("a", OfferType.Free), (offers[0].id, offers[0].type));
        // The unquoted 5 and true must come back as the texts "5" and "true", the latter in JSON's
        // lower case.
        Assert.Equal(["5", "yes", "true"], offers[0].features!.Select(f => f.Value));
        Assert.Equal(OfferType.Ads, offers[1].type);
    }

    /// <summary>
    /// In order: a null Value, an object where a list is expected, an unknown enumeration name,
    /// text that is not JSON, and empty text.
    /// </summary>
    [Theory]
    [InlineData("""[ { "id": "a", "type": 2, "features": [ { "type": 0, "Value": null } ] } ]""")]
    [InlineData("""{ "id": "a" }""")]
    [InlineData("""[ { "id": "a", "type": "Sometimes", "features": [] } ]""")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_malformed_offer_list_fails_to_read(string text) =>
        Assert.ThrowsAny<Exception>(() => OffersJson.Parse(text));
}
