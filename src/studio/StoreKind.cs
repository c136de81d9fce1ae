/*
 * Selects the database StudioStores opens; Sqlite is the zero default.
 */
namespace Studio;

internal enum StoreKind
{
    Sqlite,
    Postgres,
}
