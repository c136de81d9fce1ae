namespace PellarSdk.Morvane.Resolvers.Experiments;

internal enum ExperimentStatus
{
    /// <summary>New devices may be enrolled; enrolled devices get their variant.</summary>
    running = 0,
    /// <summary>No new enrolments; enrolled devices keep their variant.</summary>
    collecting = 1,
    /// <summary>No effect on any device.</summary>
    skipped = 2,
}
