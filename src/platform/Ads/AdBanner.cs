/*
 * Keeps one record per ad unit with its position, colour and visibility, and draws nothing itself.
 * Show and Hide change the visibility and then ask the overlay to refresh, which reads the records
 * back through Shown. Create has to come before Show or SetBackgroundColor, which throw for an
 * unknown unit.
 */
namespace Platform.Ads;

/// <summary>The stand-in's banners: created at a position with a background colour, then shown and hidden.</summary>
public sealed class AdBanner
{
    private readonly Dictionary<string, BannerView> _banners = new();

    internal sealed class BannerView(BannerPosition position)
    {
        public BannerPosition Position { get; } = position;
        public Color32 Background { get; set; } = Color32.White;
        public bool IsShown { get; set; }
    }

    public void Create(string unit, BannerPosition position)
    {
        MediationSdk.RequireInitialized();
        // Creating a unit again replaces its record, so it goes back to white and hidden.
        _banners[unit] = new BannerView(position);
        MediationSdk.Note(unit, $"banner created at {position}");
    }

    public void SetBackgroundColor(string unit, Color32 color) => View(unit).Background = color;

    public void Show(string unit)
    {
        View(unit).IsShown = true;
        MediationSdk.Note(unit, "banner shown");
        MediationSdk.Overlay.Refresh();
    }

    public void Hide(string unit)
    {
        // Hiding a unit that was never created does nothing, so callers need not check first.
        if (!_banners.TryGetValue(unit, out var banner)) return;
        banner.IsShown = false;
        MediationSdk.Note(unit, "banner hidden");
        MediationSdk.Overlay.Refresh();
    }

    public bool IsShown(string unit) => _banners.TryGetValue(unit, out var banner) && banner.IsShown;

    public IEnumerable<string> Units => _banners.Keys;

    internal IEnumerable<BannerView> Shown => _banners.Values.Where(b => b.IsShown);

    private BannerView View(string unit) =>
        _banners.TryGetValue(unit, out var banner) ? banner : throw new InvalidOperationException($"No banner was created for the unit \"{unit}\".");
}
