/*
 * Adds only a distinct type to Exception, so handlers can catch it separately.
 */
namespace WordGen;

public sealed class SourceUnavailableException(string message) : Exception(message);
