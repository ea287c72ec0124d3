/*
 * Signals that the access rules refused a read, write or listener.
 */
namespace Backend.Database;

internal sealed class PermissionDeniedException() : Exception("Permission denied");
