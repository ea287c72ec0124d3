namespace Backend.Database;

/// <summary>A write the disk did not take: nothing of it is stored or shown to anyone.</summary>
internal sealed class StorageException(Exception inner) : Exception("the write could not be stored", inner);
