using System.Text.Json.Nodes;
using PellarSdk.Core;
using PellarSdk.Core.UserProperties;
using PellarSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class UserPropsTests
{
    private const double Frame = NetworkAwareBackend.FrameSeconds;

    [Fact]
    public void The_first_tracked_event_counts_one_and_is_written_200_ms_later()
    {
        var store = new CountingStore();
        using var world = new SdkWorld(store);
        var props = new UserProps();
        props.Initialize();
        Assert.Empty(props.EventCounters);

        var start = Platform.Time.GameTime;
        props.TrackEvent("session_started");
        // The counter is already up to date in memory, before any frame has run and before the
        // write.
        Assert.Equal(1, props.EventCounters["session_started"]);
        world.RunSeconds(0.5);

        var write = Assert.Single(store.WritesOf("@PELLAR_SDK/EVENT_COUNTERS"));
        // The write is due 0.2 s after the event. Two frames of slack cover the frame it lands on,
        // and 1e-6 covers rounding.
        Assert.InRange(write - start, 0.2 - 1e-6, 0.2 + 2 * Frame);
        Assert.Equal("""{"session_started":1}""", Storage.GetString("EVENT_COUNTERS"));
    }

    [Fact]
    public void A_burst_of_changes_is_written_once_200_ms_after_the_last()
    {
        var store = new CountingStore();
        using var world = new SdkWorld(store);
        var props = new UserProps();
        props.Initialize();

        props.TrackEvent("level_done");
        world.RunSeconds(0.05);
        props.TrackEvent("level_done");
        world.RunSeconds(0.05);
        // The third event comes at about 0.1 s, so the single write is due at about 0.3 s. A delay
        // counted from the first event would write at 0.2 s and miss the range.
        var last = Platform.Time.GameTime;
        props.TrackEvent("level_done");
        Assert.Equal(3, props.EventCounters["level_done"]);
        world.RunSeconds(0.5);

        var write = Assert.Single(store.WritesOf("@PELLAR_SDK/EVENT_COUNTERS"));
        Assert.InRange(write - last, 0.2 - 1e-6, 0.2 + 2 * Frame);
        Assert.Equal("""{"level_done":3}""", Storage.GetString("EVENT_COUNTERS"));
    }

    [Fact]
    public void Properties_keep_their_place_when_replaced_and_their_kinds_across_a_restart()
    {
        var store = new Platform.Storage.MemoryPreferencesStore();
        using (var world = new SdkWorld(store))
        {
            var props = new UserProps();
            props.Initialize();
            props.SetUserProperty("level", 3);
            // The text "3" sits beside the number 3 to show that the two kinds stay distinct in
            // the JSON.
            props.SetUserProperty("name", "3");
            props.SetUserProperty("ratio", 0.25);
            props.SetUserProperty("vip", true);
            props.SetUserProperty("nothing", null);
            props.SetUserProperty("tags", new JsonArray("a", "b"));
            props.SetUserProperty("level", 4);
            // The world must run past the 200 ms delay before it is disposed, or the check below
            // would find nothing written.
            world.RunSeconds(0.3);
            Assert.Equal("""{"level":4,"name":"3","ratio":0.25,"vip":true,"nothing":null,"tags":["a","b"]}""", Storage.GetString("USER_PROPERTIES"));
        }

        using (new SdkWorld(store))
        {
            var loaded = UserPropsStorage.GetUserProperties();
            Assert.Equal(["level", "name", "ratio", "vip", "nothing", "tags"], loaded.Keys);
            // Whole numbers come back as long although an int was set, and fractions come back as
            // double; code that reads loaded properties has to expect these types.
            Assert.Equal(4L, Assert.IsType<long>(loaded["level"]));
            Assert.Equal("3", Assert.IsType<string>(loaded["name"]));
            Assert.Equal(0.25, Assert.IsType<double>(loaded["ratio"]));
            Assert.Equal(true, loaded["vip"]);
            Assert.Null(loaded["nothing"]);
            Assert.Equal("""["a","b"]""", Assert.IsAssignableFrom<JsonNode>(loaded["tags"]).ToJsonString());
        }
    }

    [Fact]
    public void A_change_before_loading_loads_the_stored_tables_first_and_overwrites_nothing()
    {
        using var world = new SdkWorld();
        // The stored count is 4 and Initialize is not called, so TrackEvent has to load the table
        // itself. Counting from an empty table would write 1 over the 4 instead of 5.
        Storage.SetString("EVENT_COUNTERS", """{"session_started":4}""");

        Pellar.UserProps.TrackEvent("session_started");
        world.RunSeconds(0.3);

        Assert.Equal("""{"session_started":5}""", Storage.GetString("EVENT_COUNTERS"));
    }

    [Fact]
    public void A_counter_at_the_largest_int_stays_there_and_still_loads_at_the_next_start()
    {
        var store = new Platform.Storage.MemoryPreferencesStore();
        using (var world = new SdkWorld(store))
        {
            Storage.SetString("EVENT_COUNTERS", $$"""{"spin":{{int.MaxValue - 1}},"other":2}""");
            Pellar.UserProps.TrackEvent("spin");
            Pellar.UserProps.TrackEvent("spin");
            Pellar.UserProps.TrackEvent("spin");
            Assert.Equal(int.MaxValue, Pellar.UserProps.EventCounters["spin"]);
            world.RunSeconds(0.3);
        }
        using (var world = new SdkWorld(store))
        {
            var loaded = UserPropsStorage.GetEventsCounters();
            Assert.Equal(int.MaxValue, loaded["spin"]);
            Assert.Equal(2, loaded["other"]);
            Assert.Empty(world.LogsAt(Platform.LogLevel.Error));
        }
    }
}
