using Platform;
using Platform.Native;
using PellarSdk.Core.Utils;

namespace PellarSdk.Core.DeviceProperties.Providers;

/// <summary>The three device identifiers: advertising (IDFA), vendor (IDFV) and the SDK's own (IDFM).</summary>
public sealed class DeviceIdsPropsProvider
{
    private string _idfa = "";
    private string _idfv = "";
    private string _idfm = "";

    /// <summary>The advertising id; while it is empty every read asks the device again.</summary>
    public string Idfa
    {
        get
        {
            if (string.IsNullOrEmpty(_idfa)) CollectIdfaNow();
            return _idfa;
        }
    }

    public string Idfv => _idfv;
    public string Idfm => _idfm;

    public async Task CollectProps()
    {
        _idfv = DeviceInfo.UniqueIdentifier;
        CollectIdfm();
        await CollectIdfa();
    }

    /// <summary>
    /// A GUID text in the standard 16-byte layout (first three groups little-endian), lowercase with hyphens;
    /// no version or variant bits are set.
    /// </summary>
    internal static string FormatIdfm(ReadOnlySpan<byte> bytes) => new Guid(bytes).ToString("D");

    private void CollectIdfm()
    {
        var stored = Storage.GetString(GetStorageKey("IDFM"));
        if (stored.Length > 0)
        {
            _idfm = stored;
            return;
        }
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)GameRandom.Range(0, 256);
        _idfm = FormatIdfm(bytes);
        Storage.SetString(GetStorageKey("IDFM"), _idfm);
    }

    // Nothing in it waits: a read of the property completes it before returning.
    private Task CollectIdfa()
    {
        CollectIdfaNow();
        return Task.CompletedTask;
    }

    private void CollectIdfaNow()
    {
        _idfa = Storage.GetString(GetStorageKey("IDFA"));
        if (_idfa.Length > 0) return;
        try
        {
            _idfa = AdvertisingIdClient.GetId() ?? "";
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    private static string GetStorageKey(string key) => "DP_IDS/" + key;
}
