/*
 * Opens the store settings.Store names: Postgres needs its connection string, while other values
 * use SQLite.
 */
namespace Studio.Storage;

internal static class StudioStores
{
    public static IStudioStore Open(StudioSettings settings) => settings.Store switch
    {
        StoreKind.Postgres => new PostgresStudioStore(settings.PostgresConnectionString!),
        _ => SqliteStudioStore.InFolder(settings.DataDir),
    };
}
