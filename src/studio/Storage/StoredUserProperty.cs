/*
 * Carries one user_properties row, with its value column left unparsed.
 */
namespace Studio.Storage;

internal sealed record StoredUserProperty(string Name, string ValueJson, DateTimeOffset UpdatedAt);
