/*
 * Load states of a full-screen unit; AdFormat.Load acts only from NotLoaded or LoadFailed.
 */
namespace Platform.Ads;

public enum AdUnitState { NotLoaded, Loading, Ready, Showing, LoadFailed }
