using System.Data.Common;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Backend.Admin;

/// <summary>
/// Why a command could not start, as one line and a documented exit code, instead of an
/// unhandled exception: 3 the database cannot be opened or reached, 4 an address cannot be
/// listened on, 5 the data folder or the certificate in it cannot be used, 6 the content store
/// (the bucket) cannot be reached or refuses the files.
/// </summary>
internal static class StartFailure
{
    public const int Database = 3;
    public const int Listen = 4;
    public const int DataFolder = 5;
    public const int ContentStore = 6;

    public static (int Code, string Line)? Classify(Exception e, BackendOptions options)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x.GetType().Name == "AddressInUseException" || x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return (Listen, $"Cannot listen: {FirstLine(e.Message)}");
        }
        // The bucket's failures are network failures too: they are the store's, not the database's.
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is Features.Files.ContentStoreException store)
                return (ContentStore, $"Cannot use the content store ({store.Message})");
        }
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is DbException || x is Npgsql.NpgsqlException || x is SocketException || x is TimeoutException)
                return (Database, $"Cannot use the database ({Storage.Database.FromOptions(options).Describe()}): {FirstLine(x.Message)}");
            if (x is UnauthorizedAccessException || x is IOException || x is CryptographicException)
                return (DataFolder, $"Cannot use the data folder {options.DataFolder}: {FirstLine(x.Message)}");
        }
        return null;
    }

    private static string FirstLine(string message) => message.Split('\n', 2)[0].Trim();
}
