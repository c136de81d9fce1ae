namespace Studio.Storage;

/// <summary>
/// The dashboard's figures, read from rollups of the events, so a page costs about the same at a million events as at
/// a thousand. The rollups catch up with the events stored since, before each figure and in the background.
/// </summary>
internal interface IStudioInsights
{
    /// <summary>Adds every event committed since the last catch-up to the rollups, exactly once however many instances ask; each figure below does this first.</summary>
    Task CatchUpRollupsAsync(CancellationToken cancellation);

    /// <summary>Devices seen, sessions started and events tracked on each day from <paramref name="fromDay"/> to <paramref name="toDay"/>; days without any are left out.</summary>
    Task<IReadOnlyList<DailyActivity>> GetDailyActivityAsync(long fromDay, long toDay, CancellationToken cancellation);

    /// <summary>Every level a device reported starting, completing or quitting, lowest first.</summary>
    Task<IReadOnlyList<LevelFunnelRow>> GetLevelFunnelAsync(CancellationToken cancellation);

    /// <summary>Cohorts by first day seen from <paramref name="fromDay"/> on, oldest first, with how many returned on each of <paramref name="offsets"/>.</summary>
    Task<IReadOnlyList<RetentionCohort>> GetRetentionAsync(long fromDay, IReadOnlyList<int> offsets, CancellationToken cancellation);

    /// <summary>Every experiment's variants as enrolled, with their play; <paramref name="today"/> decides whose day 1 has come.</summary>
    Task<IReadOnlyList<VariantOutcome>> GetVariantOutcomesAsync(long today, CancellationToken cancellation);
}
