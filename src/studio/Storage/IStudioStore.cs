namespace Studio.Storage;

/// <summary>
/// Everything the services keep. Writes are durable when they return: the game drops its pending
/// records once an upload is accepted, so an accepted upload must never be lost.
/// </summary>
internal interface IStudioStore : IStudioInsights, IAsyncDisposable
{
    /// <summary>Creates the tables when absent and stores <paramref name="defaultConfig"/> when no configuration is stored yet.</summary>
    Task InitializeAsync(string defaultConfig, CancellationToken cancellation);

    /// <summary>Appends the events and updates the device. An event already stored (a repeated upload) is not stored twice.</summary>
    /// <returns>How many of the events were new.</returns>
    Task<int> AppendEventsAsync(EventUpload upload, DateTimeOffset receivedAt, CancellationToken cancellation);

    Task SetUserPropertiesAsync(UserPropertyUpload upload, DateTimeOffset receivedAt, CancellationToken cancellation);

    /// <summary>Records the device's variant per experiment; a later enrolment in the same experiment replaces it.</summary>
    Task SaveEnrolmentsAsync(EnrolmentUpload upload, DateTimeOffset receivedAt, CancellationToken cancellation);

    Task<string> GetConfigAsync(CancellationToken cancellation);
    Task SaveConfigAsync(string document, DateTimeOffset savedAt, CancellationToken cancellation);

    Task<IReadOnlyList<StoredEvent>> GetEventsAsync(EventQuery query, CancellationToken cancellation);
    Task<long> CountEventsAsync(CancellationToken cancellation);
    Task<long> CountDevicesAsync(CancellationToken cancellation);
    Task<IReadOnlyList<DeviceSummary>> GetDevicesAsync(int limit, CancellationToken cancellation);
    Task<DeviceSummary?> GetDeviceAsync(string idfm, CancellationToken cancellation);
    Task<IReadOnlyList<StoredUserProperty>> GetUserPropertiesAsync(string idfm, CancellationToken cancellation);
    Task<IReadOnlyList<EnrolmentCount>> GetEnrolmentCountsAsync(CancellationToken cancellation);
}
