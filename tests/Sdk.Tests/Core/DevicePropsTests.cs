using Platform;
using Platform.Native;
using PellarSdk.Core;
using PellarSdk.Core.DeviceProperties;
using PellarSdk.Core.DeviceProperties.Providers;
using PellarSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class DevicePropsTests : IDisposable
{
    /// <summary>
    /// The test framework disposes the instance after each test. The client set through the static
    /// Use call would otherwise stay in place for later tests.
    /// </summary>
    public void Dispose() => AdvertisingIdClient.Use(null);

    /// <summary>
    /// The diagonal is the pixel diagonal divided by dpi. For 800x600 it is 1000 pixels, so 153.8
    /// dpi gives 6.502 inches (tablet) and 154 gives 6.494 (phone). 800x1280 at 160 dpi measures
    /// about 9.4 inches but stays a phone because its larger side is not 800. With a dpi of 0 a
    /// larger side of 800 still reads as tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 420f, "phone")]
    [InlineData(800, 1280, 160f, "phone")]
    [InlineData(480, 800, 120f, "tablet")]
    [InlineData(480, 800, 240f, "phone")]
    [InlineData(800, 480, 120f, "tablet")]
    [InlineData(800, 600, 153.8f, "tablet")]
    [InlineData(800, 600, 154f, "phone")]
    [InlineData(480, 800, 0f, "tablet")]
    [InlineData(1920, 1080, 0f, "phone")]
    public void Device_type_is_tablet_only_for_a_larger_side_of_exactly_800_and_a_diagonal_of_65_inches_or_more(
        int width, int height, float dpi, string expected)
    {
        Assert.Equal(expected, EnvironmentPropsProvider.GetDeviceType(width, height, dpi));
    }

    [Fact]
    public void The_idfm_is_the_standard_guid_layout_of_its_bytes_in_lowercase_without_version_bits()
    {
        // Multiplying by 17 makes byte i a doubled hex digit (1 is 11, 15 is ff), so the expected
        // text shows where each byte lands: the first three groups are byte-reversed, the last two
        // are in order.
        var bytes = Enumerable.Range(0, 16).Select(i => (byte)(i * 17)).ToArray();

        Assert.Equal("33221100-5544-7766-8899-aabbccddeeff", DeviceIdsPropsProvider.FormatIdfm(bytes));
        // All bits set must survive unchanged; a version 4 GUID would force a 4 at the start of
        // the third group.
        Assert.Equal("ffffffff-ffff-ffff-ffff-ffffffffffff", DeviceIdsPropsProvider.FormatIdfm(Enumerable.Repeat((byte)255, 16).ToArray()));
    }

    [Fact]
    public async Task The_idfm_is_generated_and_stored_on_the_first_start_and_reused_after()
    {
        await using var server = await RecordingServer.StartAsync();
        string first;
        var store = new Platform.Storage.MemoryPreferencesStore();
        // Both worlds share this one store, so the second behaves like a restart that finds the
        // data of the first.
        using (var world = new SdkWorld(store))
        {
            world.InitializeSdk(server);
            first = Pellar.DeviceProps.GetIDFM();
        }
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        // Read from the store itself under the full key, which proves that the id was persisted
        // and not just held in memory.
        Assert.Equal(first, store.GetString("@PELLAR_SDK/DP_IDS/IDFM"));

        using (var world = new SdkWorld(store))
        {
            // Seeds the generator separately for the second start, so that the match should rest
            // on the stored id and not on a repeated random sequence.
            GameRandom.Seed(99);
            world.InitializeSdk(server);
            Assert.Equal(first, Pellar.DeviceProps.GetIDFM());
        }
    }

    [Fact]
    public async Task A_stored_advertising_id_is_used_without_asking_the_device()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        var asked = 0;
        // Returns a recognisable value and counts its calls, so both a wrong source and a needless
        // query would show.
        AdvertisingIdClient.Use(() => { asked++; return "from-device"; });
        Storage.SetString("DP_IDS/IDFA", "stored-idfa");

        world.InitializeSdk(server);

        Assert.Equal("stored-idfa", Pellar.DeviceProps.GetIDFA());
        Assert.Equal(0, asked);
    }

    [Fact]
    public async Task Without_an_advertising_id_client_the_id_is_empty_one_information_line_says_so_and_every_read_asks_again()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();

        world.InitializeSdk(server);
        Assert.Equal("", Pellar.DeviceProps.GetIDFA());

        Assert.Equal("", Pellar.DeviceProps.GetIDFA());

        // Said once a run, however often the SDK reads it.
        Assert.Equal(1, world.LogsAt(LogLevel.Info).Count(l => l == AdvertisingIdClient.NoClientMessage));
        Assert.DoesNotContain(world.Logs, l => l.Level != LogLevel.Info);
        var answer = "ad-id";
        AdvertisingIdClient.Use(() => answer);
        Assert.Equal("ad-id", Pellar.DeviceProps.GetIDFA());
        Assert.Equal("", Storage.GetString("DP_IDS/IDFA"));
    }

    [Fact]
    public async Task The_geo_lookup_fills_country_and_leaves_a_missing_city_empty()
    {
        await using var server = await RecordingServer.StartAsync();
        // The answer holds no city field, and the extra region field must be tolerated. Other
        // paths get the ordinary answer.
        server.Respond = r => r.Path == "/json" ? new Answer(200, """{"countryCode":"NZ","region":"AUK"}""") : Answer.Ok;
        using var world = new SdkWorld();

        world.InitializeSdk(server);

        Assert.Equal("NZ", Pellar.DeviceProps.GetCountry());
        Assert.Equal("", Pellar.DeviceProps.GetCity());
        var lookup = Assert.Single(server.To("/json"));
        // The geo request must not carry the SDK token.
        Assert.Null(lookup.Header("Authorization"));
    }

    [Fact]
    public async Task A_failed_geo_lookup_is_logged_and_initialisation_still_completes()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = _ => new Answer(503, "unavailable");
        using var world = new SdkWorld();

        world.InitializeSdk(server);

        Assert.True(Pellar.IsInitialized);
        Assert.Equal(("", ""), (Pellar.DeviceProps.GetCountry(), Pellar.DeviceProps.GetCity()));
        Assert.Contains(world.LogsAt(LogLevel.Info), l => l.Contains("503"));
    }

    [Fact]
    public void The_attribution_id_is_asked_on_every_read_and_nothing_reads_as_empty()
    {
        var props = new DeviceProps();
        Assert.Equal("", props.GetAFID());

        var calls = 0;
        // The first call yields null, which must read as empty, and the second yields "af-2". A
        // getter result cached after the first read would fail the last assertion.
        props.SetAppsFlyerIdGetter(() => ++calls == 1 ? null : "af-" + calls);
        Assert.Equal("", props.GetAFID());
        Assert.Equal("af-2", props.GetAFID());
    }

    [Fact]
    public void The_props_dictionary_always_holds_the_13_keys_in_order()
    {
        var props = new DeviceProps();

        // Sequence equality also checks the order. The props are freshly constructed, so the keys
        // must be present before any initialisation.
        Assert.Equal(
            ["app_version", "device_type", "device_vendor", "os", "os_version", "idfa", "idfv", "idfm", "afid",
             "device_country", "device_locale", "geo_city", "geo_country"],
            props.GetPropsDictionary().Keys);
    }

    [Fact]
    public async Task On_this_desktop_the_environment_reports_its_own_os_and_a_hashed_machine_identifier()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        Application.Version = "2.3.4";

        world.InitializeSdk(server);

        var props = Pellar.DeviceProps;
        Assert.Equal("2.3.4", props.GetAppVersion());
        Assert.Equal("phone", props.GetDeviceType());
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("linux", props.GetOS());
            var machineId = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "";
            // Skipped when the id file is absent or blank, as there is then nothing to search for.
            if (machineId.Length > 0) Assert.DoesNotContain(machineId, props.GetIDFV());
        }
        Assert.Matches("^[0-9a-f]{32}$", props.GetIDFV());
        // Surrounding white space is ignored, so a trailing newline read from a file does not
        // change the hash.
        Assert.Equal(DeviceInfo.HashIdentifier("machine"), DeviceInfo.HashIdentifier(" machine\n"));
        Assert.NotEqual(DeviceInfo.HashIdentifier("machine-a"), DeviceInfo.HashIdentifier("machine-b"));
    }

    /// <summary>
    /// Both '-' and '_' separate the parts, and anything from '.' or '@' on is dropped. A script
    /// part is skipped, so zh-Hans-CN gives zh and CN; a numeric region such as 419 counts as the
    /// country; C and POSIX give neither part.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en", "US")]
    [InlineData("de_AT.UTF-8", "de", "AT")]
    [InlineData("sr_RS@latin", "sr", "RS")]
    [InlineData("zh-Hans-CN", "zh", "CN")]
    [InlineData("es-419", "es", "419")]
    [InlineData("fr", "fr", "")]
    [InlineData("C.UTF-8", "", "")]
    [InlineData("POSIX", "", "")]
    public void Locale_names_split_into_language_and_country(string name, string language, string country)
    {
        Assert.Equal((language, country), DeviceLocale.Parse(name));
    }

    [Fact]
    public void The_os_release_field_is_read_without_quotes()
    {
        const string text = "PRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\nNAME=\"Debian GNU/Linux\"\nVERSION_ID=\"12\"\n";
        Assert.Equal("12", DeviceInfo.OsReleaseField(text, "VERSION_ID"));
        // A field that does not occur reads as empty and does not throw.
        Assert.Equal("", DeviceInfo.OsReleaseField(text, "BUILD_ID"));
    }
}
