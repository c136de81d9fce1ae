using System.Security.Cryptography;
using System.Text;

namespace Platform.Native;

/// <summary>
/// What the operating system tells about this machine, read once: the desktop's equivalents of a phone's build
/// properties and device identifier.
/// </summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> Identifier = new(ReadUniqueIdentifier);
    private static readonly Lazy<string> Vendor = new(ReadManufacturer);
    private static readonly Lazy<string> Release = new(ReadOperatingSystemRelease);

    /// <summary>
    /// A stable identifier of this machine for this game: a hash of the machine id with the game's name, so the
    /// raw machine id never leaves the machine. 32 lowercase hexadecimal digits.
    /// </summary>
    public static string UniqueIdentifier => Identifier.Value;

    /// <summary>The firmware's system vendor where the OS exposes it; "" otherwise.</summary>
    public static string Manufacturer => Vendor.Value;

    /// <summary>The operating system's own name in lower case: linux, windows, macos, freebsd or unknown.</summary>
    public static string OperatingSystem =>
        System.OperatingSystem.IsLinux() ? "linux"
        : System.OperatingSystem.IsWindows() ? "windows"
        : System.OperatingSystem.IsMacOS() ? "macos"
        : System.OperatingSystem.IsFreeBSD() ? "freebsd"
        : "unknown";

    /// <summary>The OS release: the distribution's version on Linux (for example 12), the OS version elsewhere.</summary>
    public static string OperatingSystemRelease => Release.Value;

    internal const string GameName = "VoxelPop";

    internal static string HashIdentifier(string machineId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(GameName + "/" + machineId.Trim()));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    private static string ReadUniqueIdentifier()
    {
        var machineId = FirstReadable("/etc/machine-id", "/var/lib/dbus/machine-id");
        // Without a machine id the host and user names are the most stable thing a desktop offers.
        return HashIdentifier(machineId.Length > 0 ? machineId : Environment.MachineName + "/" + Environment.UserName);
    }

    private static string ReadManufacturer() => FirstReadable("/sys/class/dmi/id/sys_vendor");

    private static string ReadOperatingSystemRelease()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var versionId = OsReleaseField(FirstReadable("/etc/os-release", "/usr/lib/os-release"), "VERSION_ID");
            if (versionId.Length > 0) return versionId;
        }
        return Environment.OSVersion.Version.ToString();
    }

    /// <summary>The value of one KEY=value line of an os-release text, without quotes; "" when absent.</summary>
    internal static string OsReleaseField(string text, string field)
    {
        foreach (var line in text.Split('\n'))
        {
            var trimmed = line.Trim();
            if (!trimmed.StartsWith(field + "=", StringComparison.Ordinal)) continue;
            return trimmed[(field.Length + 1)..].Trim('"', '\'');
        }
        return "";
    }

    private static string FirstReadable(params string[] paths)
    {
        foreach (var path in paths)
        {
            try
            {
                if (File.Exists(path)) return File.ReadAllText(path).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "";
    }
}
