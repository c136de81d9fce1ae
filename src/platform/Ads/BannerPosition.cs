/*
 * Chooses the screen edge to which the overlay's Refresh anchors the banner strip.
 */
namespace Platform.Ads;

public enum BannerPosition { BottomCenter, TopCenter }
