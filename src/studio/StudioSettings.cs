using Microsoft.Extensions.Configuration;
using Studio.Access;

namespace Studio;

/// <summary>The service's settings, read from the "Studio" section of the configuration.</summary>
internal sealed record StudioSettings
{
    public const long DefaultMaxBodyBytes = 16 * 1024 * 1024;

    public required string DataDir { get; init; }

    /// <summary>Bearer tokens the game endpoints accept. Empty means every call is refused.</summary>
    public IReadOnlyList<string> Tokens { get; init; } = [];

    /// <summary>Largest request body accepted. Generous: a device that was offline for long uploads its whole backlog at once.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    public StoreKind Store { get; init; } = StoreKind.Sqlite;
    public string? PostgresConnectionString { get; init; }

    /// <summary>What the geo-location answer gives callers on this machine, which have no public address to look up.</summary>
    public string GeoCountryCode { get; init; } = "";
    public string GeoCity { get; init; } = "";

    /// <summary>The dashboard can edit the live configuration, so by default only this machine may open it.</summary>
    public bool DashboardAllowRemote { get; init; }

    /// <summary>
    /// What callers from other machines sign in with when the dashboard allows them, kept only as its hash; a secret,
    /// so it is set through the environment. Null when none is set.
    /// </summary>
    public PasswordHash? DashboardPassword { get; init; }

    public static StudioSettings From(IConfiguration configuration, string fallbackDataDir)
    {
        var section = configuration.GetSection("Studio");
        var settings = new StudioSettings
        {
            DataDir = section["DataDir"] is { Length: > 0 } dir ? dir : fallbackDataDir,
            Tokens = section.GetSection("Tokens").GetChildren().Select(c => c.Value).OfType<string>().Where(t => t.Length > 0).ToArray(),
            MaxBodyBytes = Read(section, "MaxBodyBytes", DefaultMaxBodyBytes),
            Store = Read(section, "Store", StoreKind.Sqlite),
            PostgresConnectionString = section["Postgres:ConnectionString"] is { Length: > 0 } cs ? cs : null,
            GeoCountryCode = section["Geo:CountryCode"] ?? "",
            GeoCity = section["Geo:City"] ?? "",
            DashboardAllowRemote = Read(section, "Dashboard:AllowRemote", false),
            DashboardPassword = section["Dashboard:Password"] is { Length: > 0 } password ? PasswordHash.Of(password) : null,
        };
        if (settings.MaxBodyBytes < 1024)
            throw new InvalidDataException("Studio:MaxBodyBytes must be at least 1024.");
        if (settings.DashboardAllowRemote && settings.DashboardPassword == null)
            throw new InvalidDataException("Studio:Dashboard:AllowRemote needs Studio:Dashboard:Password: other machines must sign in to a dashboard that edits the live configuration.");
        if (settings.Store == StoreKind.Postgres && settings.PostgresConnectionString == null)
            throw new InvalidDataException("Studio:Store is Postgres but Studio:Postgres:ConnectionString is not set.");
        return settings;
    }

    private static T Read<T>(IConfiguration section, string key, T fallback)
    {
        try { return section.GetValue(key, fallback)!; }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"Setting Studio:{key} = '{section[key]}' is not a valid {typeof(T).Name}.", e);
        }
    }
}
