namespace Backend.Storage;

/// <summary>A write could not get the database within the write wait (another writer holds its lock).</summary>
internal sealed class DatabaseBusyException(Exception? inner = null)
    : Exception("The database is locked by another writer.", inner);
