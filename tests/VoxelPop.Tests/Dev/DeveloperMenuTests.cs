/*
 * Opens the developer menu in a headless game and checks its look, its status lines and the ad
 * units it lists. The constructor does the shared work for each test: it starts the game, lets the
 * bootstrap and services finish, then presses and releases F1. From there a test presses menu
 * buttons or calls MediationSdk directly and runs frames, because the results appear as the game
 * advances.
 */
using Microsoft.Extensions.Configuration;
using Platform;
using Platform.Ads;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Dev;

/// <summary>The developer menu and the mediation overlay as a player meets them: opaque, in the game's fonts, saying what happens.</summary>
public sealed class DeveloperMenuTests : IDisposable
{
    private readonly HeadlessGame _game;

    public DeveloperMenuTests()
    {
        // No load delay means the ads are ready by the time the menu opens, and the one-second
        // reward keeps the rewarded test short.
        _game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Ads:RewardedSeconds"] = "1", ["Ads:LoadLatencySeconds"] = "0" }).Build());
        _game.RunFrames(200);
        Input.SimulatedKeys = () => [KeyCode.F1];
        _game.RunFrames(1);
        Input.SimulatedKeys = null;
        _game.RunFrames(1);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Yields the root first and then each child's whole subtree, so a search with First finds an
    /// outer object before those nested in it.
    /// </summary>
    private static IEnumerable<GameObject> Tree(GameObject root) =>
        new[] { root }.Concat(root.Transform.Children.SelectMany(c => Tree(c.GameObject)));

    [Fact]
    public void The_menu_and_the_debugger_are_opaque_and_every_text_is_in_the_game_fonts()
    {
        var menu = _game.Host.DeveloperMenu;
        MediationSdk.ShowMediationDebugger();
        // The overlay needs a frame before its texts and rectangles are examined.
        _game.RunFrames(1);
        var fonts = new[] { "DejaVuSans", "DejaVuSans-Bold" };

        foreach (var root in new[] { menu.GameObject, GameObject.Find("MediationSdk")! })
        {
            var objects = Tree(root).ToList();
            // GetComponent gives null for objects without a Text, and OfType drops those. The
            // NotEmpty check keeps the assertions below from passing on an empty list.
            var texts = objects.Select(o => o.GetComponent<Text>()).OfType<Text>().ToList();
            Assert.NotEmpty(texts);
            Assert.All(texts, t => Assert.Contains(t.Font?.Name, fonts));
            Assert.All(texts, t => Assert.True(t.FitWidth, $"'{t.Value}' may run out of its rectangle"));
            var panel = objects.First(o => o.Name is "Panel" or "Debugger").GetComponent<Image>()!;
            Assert.Equal(255, panel.Color.A);
        }
        // Every line lies inside the menu's panel.
        var area = menu.PanelRect;
        // Compares the left and right edges, which is where a line that is too long would leave
        // the panel.
        Assert.All(menu.Texts, t => Assert.True(t.RectTransform.ScreenRect.Min.X >= area.Min.X && t.RectTransform.ScreenRect.Max.X <= area.Max.X,
            $"'{t.Value}' lies outside the panel"));
    }

    [Fact]
    public void The_last_line_says_nothing_was_tried_then_what_runs_then_how_it_ended()
    {
        var menu = _game.Host.DeveloperMenu;
        // Single also demands that there is exactly one such line at each reading.
        string Last() => menu.StatusText.Single(l => l.StartsWith("Last: "));
        var seen = new List<string> { Last() };

        // The task is kept and not awaited: the ad advances only while this test runs frames, so
        // waiting here would hold up the very thing waited for.
        var shown = menu.Press("Show rewarded");
        _game.RunFrames(2);
        seen.Add(Last());
        // At 60 frames a second this is 1.5 s, enough to pass the one-second reward before the ad
        // is closed.
        _game.RunFrames(90); // the reward comes after a second
        MediationSdk.CloseAd();
        _game.RunFrames(2);
        seen.Add(Last());

        Assert.True(shown.IsCompleted);
        Assert.Equal(["Last: nothing tried yet", "Last: Show rewarded\u2026", "Last: rewarded: rewarded"], seen);
        Assert.Equal("Ads: on", menu.StatusText[1]);
    }

    [Fact]
    public void On_a_desktop_the_ad_units_are_the_desktop_ones_and_a_reward_says_what_it_gives()
    {
        // Picks out the unit lines by their state. The banner has not been shown, so it reads
        // hidden while the other two are ready.
        var units = _game.Host.DeveloperMenu.StatusText.Where(l => l.Contains(": Ready") || l.Contains(": hidden")).ToList();

        Assert.Equal(["interstitial interstitial-desktop: Ready", "rewarded rewarded-desktop: Ready", "banner banner-desktop: hidden"], units);
        Assert.Equal("a break from ads", MediationSdk.Rewarded.Reward.ToString());
    }
}
