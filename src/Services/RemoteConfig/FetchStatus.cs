/*
 * Names a fetch's outcome, the cause of its failure and the table a configuration value came from.
 */
namespace Services.RemoteConfig;

public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

public enum FetchFailureReason { Unknown = 0, Throttled = 1, Error = 2 }

public enum ValueSource { StaticValue = 0, DefaultValue = 1, RemoteValue = 2 }
