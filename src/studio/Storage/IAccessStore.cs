namespace Studio.Storage;

/// <summary>
/// What the dashboard's sign-in keeps, in the same store as the data so that every instance on one database sees
/// it: the keys that sign session cookies and form tokens, and the failed sign-ins that slow down guessing.
/// </summary>
internal interface IAccessStore
{
    Task<IReadOnlyList<string>> GetProtectionKeysAsync(CancellationToken cancellation);

    Task SaveProtectionKeyAsync(string name, string xml, CancellationToken cancellation);

    /// <summary>Records a failed sign-in and forgets those of anyone older than <paramref name="forgetBefore"/>.</summary>
    Task RecordLoginFailureAsync(string client, DateTimeOffset at, DateTimeOffset forgetBefore, CancellationToken cancellation);

    Task<IReadOnlyList<DateTimeOffset>> GetLoginFailuresAsync(string client, DateTimeOffset since, CancellationToken cancellation);

    Task ClearLoginFailuresAsync(string client, CancellationToken cancellation);
}
