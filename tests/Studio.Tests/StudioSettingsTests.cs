/*
 * Checks how configuration keys become a StudioSettings, and how the data folder option is split
 * off the command line. The settings tests go through From, which builds a configuration in memory
 * and passes "/fallback" as the data folder, so no settings file is needed. The command line tests
 * call StudioCommandLine.TakeDataDir directly with argument arrays.
 */
using Microsoft.Extensions.Configuration;

namespace Studio.Tests;

public sealed class StudioSettingsTests
{
    /// <summary>
    /// Keys are full configuration paths: a colon separates levels and a list entry ends in its
    /// index, as in "Studio:Tokens:0". Called with no pairs it gives the defaults.
    /// </summary>
    private static StudioSettings From(params (string Key, string Value)[] values) =>
        StudioSettings.From(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build(), "/fallback");

    [Fact]
    public void SettingsAreReadFromTheStudioSectionWithTheirDefaults()
    {
        var defaults = From();
        var set = From(("Studio:Tokens:0", "a"), ("Studio:Tokens:1", ""), ("Studio:Tokens:2", "b"), ("Studio:DataDir", "/data"),
            ("Studio:Store", "postgres"), ("Studio:Postgres:ConnectionString", "Host=db"), ("Studio:Geo:City", "Oslo"), ("Studio:Dashboard:AllowRemote", "true"), ("Studio:Dashboard:Password", "op-s3cret"));

        Assert.Equal(("/fallback", 0, StudioSettings.DefaultMaxBodyBytes, StoreKind.Sqlite, false),
            (defaults.DataDir, defaults.Tokens.Count, defaults.MaxBodyBytes, defaults.Store, defaults.DashboardAllowRemote));
        // The blank entry at index 1 is dropped and the order kept, so three configured entries
        // leave two tokens.
        Assert.Equal(["a", "b"], set.Tokens);
        Assert.Equal(("/data", StoreKind.Postgres, "Host=db", "Oslo", true),
            (set.DataDir, set.Store, set.PostgresConnectionString, set.GeoCity, set.DashboardAllowRemote));
        // The password is kept only as its hash: it matches, and nothing the settings show holds it.
        Assert.True(set.DashboardPassword!.Matches("op-s3cret"));
        // Only the case of the last letter differs, so this shows that matching is case-sensitive.
        Assert.False(set.DashboardPassword.Matches("op-s3creT"));
        Assert.Null(defaults.DashboardPassword);
        Assert.DoesNotContain("op-s3cret", set.ToString());
    }

    [Theory]
    [InlineData("Studio:Store", "Postgres", "Studio:Postgres:ConnectionString is not set")]
    [InlineData("Studio:Store", "Oracle", "Setting Studio:Store = 'Oracle' is not a valid StoreKind")]
    [InlineData("Studio:Dashboard:AllowRemote", "true", "Studio:Dashboard:AllowRemote needs Studio:Dashboard:Password")]
    [InlineData("Studio:MaxBodyBytes", "100", "Studio:MaxBodyBytes must be at least 1024")]
    [InlineData("Studio:MaxBodyBytes", "lots", "Setting Studio:MaxBodyBytes = 'lots' is not a valid Int64")]
    public void ABadSettingIsNamedWithItsFault(string key, string value, string message)
    {
        // One key is set and the rest stay unset, which is why "Postgres" fails for its connection
        // string and AllowRemote for its password.
        var error = Assert.Throws<InvalidDataException>(() => From((key, value)));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1", "--data-dir", "/d" }, "/d", new[] { "--urls", "http://127.0.0.1:1" })]
    [InlineData(new[] { "--data-dir=/e", "--Studio:Geo:City=X" }, "/e", new[] { "--Studio:Geo:City=X" })]
    [InlineData(new[] { "--urls=http://127.0.0.1:2" }, null, new[] { "--urls=http://127.0.0.1:2" })]
    public void TheDataFolderIsTakenFromTheCommandLineAndTheRestGoesOn(string[] args, string? dataDir, string[] rest)
    {
        // Both spellings are covered, "--data-dir /d" and "--data-dir=/e". Other arguments must
        // come back unchanged and in order, and the folder is null when the option is absent.
        var (taken, remaining) = StudioCommandLine.TakeDataDir(args);
        Assert.Equal(dataDir, taken);
        Assert.Equal(rest, remaining);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    public void ADataFolderOptionWithoutAFolderIsRefused(string arg)
    {
        Assert.Throws<ArgumentException>(() => StudioCommandLine.TakeDataDir([arg]));
    }
}
