/*
 * Tells why the last fetch failed; a successful fetch sets Unknown again.
 */
namespace Services.RemoteConfig;

public enum FetchFailureReason { Unknown = 0, Throttled = 1, Error = 2 }
