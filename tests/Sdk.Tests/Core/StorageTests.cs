/*
 * Checks the mapping from the SDK's Storage to the platform's Preferences by writing through one
 * and reading through the other. Each test creates its own SdkWorld before it touches either.
 */
using Platform.Storage;
using PellarSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class StorageTests
{
    [Theory]
    [InlineData("USER_PROPERTIES", "@PELLAR_SDK/USER_PROPERTIES")]
    [InlineData("LORRIK/ED", "@PELLAR_SDK/LORRIK/ED")]
    [InlineData("DP_IDS/IDFM", "@PELLAR_SDK/DP_IDS/IDFM")]
    public void Keys_go_under_the_sdk_prefix_and_a_slash(string key, string storeKey)
    {
        using var world = new SdkWorld();
        Storage.SetString(key, "value");

        Assert.Equal("value", Preferences.GetString(storeKey));
        // The bare key must stay unused, so that SDK entries cannot collide with the application's
        // own.
        Assert.False(Preferences.HasKey(key));
        Assert.Equal("value", Storage.GetString(key));
    }

    [Fact]
    public void Booleans_are_stored_as_integers_and_any_nonzero_integer_reads_true()
    {
        using var world = new SdkWorld();
        Storage.SetBoot("MORVANE/INFL", true);
        Assert.Equal(1, Preferences.GetInt("@PELLAR_SDK/MORVANE/INFL"));
        Storage.SetBoot("MORVANE/INFL", false);
        Assert.Equal(0, Preferences.GetInt("@PELLAR_SDK/MORVANE/INFL"));
        Assert.False(Storage.GetBool("MORVANE/INFL"));

        // Written directly to Preferences, because SetBoot stores only 0 or 1. The value 2 shows
        // that reading tests for nonzero and not for equality with 1.
        Preferences.SetInt("@PELLAR_SDK/TWO", 2);
        Assert.True(Storage.GetBool("TWO"));
    }

    [Fact]
    public void Keys_never_written_read_empty_and_false()
    {
        using var world = new SdkWorld();
        Assert.Equal("", Storage.GetString("NEVER"));
        Assert.False(Storage.GetBool("NEVER"));
    }
}
