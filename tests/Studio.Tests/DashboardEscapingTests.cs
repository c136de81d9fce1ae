using System.Text.Json;
using Studio.Tests.Support;

namespace Studio.Tests;

/// <summary>What a device sends is shown as it is: characters that would reorder or hide the text around them are spelled out.</summary>
public sealed class DashboardEscapingTests
{
    [Fact]
    public async Task ControlAndBidirectionalCharactersFromADeviceAreShownSpelledOutOnPagesAndInTheFeed()
    {
        await using var studio = await TestStudio.StartAsync();
        // A right-to-left override before "gnp.exe" would show the name as "payexe.png", and the device id reversed.
        var body = Bodies.Events("dev\\u202E-77", ("pay\\u202Egnp\\u0007.exe", """{"note":"bell\u0007 \u2066x\u2069"}""", 1));
        Assert.True((await studio.PostJsonAsync("/collector/event", body)).IsSuccessStatusCode);
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        var events = await dashboard.GetAsync("/events");
        var device = await dashboard.GetAsync("/devices/" + Uri.EscapeDataString("dev\u202E-77"));
        var feed = JsonDocument.Parse(await dashboard.GetAsync("/events/feed")).RootElement.GetProperty("events")[0];

        Assert.Contains(@"pay\u202Egnp\u0007.exe", events);
        Assert.Contains(@"dev\u202E-77", device);
        foreach (var page in new[] { events, device })
        {
            Assert.DoesNotContain('\u202E', page);
            Assert.DoesNotContain("&#x202E;", page, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("&#x2066;", page, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Equal(@"pay\u202Egnp\u0007.exe", feed.GetProperty("name").GetString());
        Assert.DoesNotContain('\u2066', feed.GetProperty("params").GetString()!);
        Assert.DoesNotContain('\u202E', feed.GetProperty("device").GetString()!);
        // The link still leads to the device as stored.
        Assert.Equal("dev\u202E-77", feed.GetProperty("idfm").GetString());
    }
}
