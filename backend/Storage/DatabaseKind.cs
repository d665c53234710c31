/*
 * Decides the connection class, the write path and the identity column syntax.
 */
namespace Backend.Storage;

internal enum DatabaseKind
{
    Sqlite,
    Postgres,
}
