using Platform;
using Platform.Native;

namespace PellarSdk.Core.DeviceProperties.Providers;

/// <summary>App and OS versions, device type and maker.</summary>
public sealed class EnvironmentPropsProvider
{
    private string _appVersion = "";
    private string _deviceType = "";
    private string _deviceVendor = "";
    private string _os = "";
    private string _osVersion = "";

    public string AppVersion => _appVersion;
    public string DeviceType => _deviceType;
    public string DeviceVendor => _deviceVendor;
    public string OS => _os;
    public string OSVersion => _osVersion;

    public void CollectProps()
    {
        _appVersion = Application.Version;
        _deviceType = GetDeviceType(Screen.Width, Screen.Height, Screen.Dpi);
        _deviceVendor = DeviceInfo.Manufacturer;
        // The platform's own name: a desktop reported as a phone OS would corrupt the studio's data.
        _os = DeviceInfo.OperatingSystem;
        _osVersion = DeviceInfo.OperatingSystemRelease;
    }

    /// <summary>
    /// "tablet" only when the larger side is exactly 800 pixels and the diagonal is 6.5 inches or more
    /// (single precision; a density of 0 makes it infinite); "phone" otherwise.
    /// </summary>
    internal static string GetDeviceType(int width, int height, float dpi)
    {
        if (Math.Max(width, height) != 800) return "phone";
        var w = width / dpi;
        var h = height / dpi;
        return MathF.Sqrt(w * w + h * h) >= 6.5f ? "tablet" : "phone";
    }
}
