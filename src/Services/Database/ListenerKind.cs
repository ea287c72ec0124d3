/*
 * Tells apart the events a handler can be added to.
 */
namespace Services.Database;

internal enum ListenerKind { Value, Added, Changed, Removed, Moved }
