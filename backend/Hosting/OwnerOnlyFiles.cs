namespace Backend.Hosting;

/// <summary>
/// The data folder holds the certificate's private key, password hashes and sessions: it and the
/// SQLite files are readable by the service's own user only, whatever the umask.
/// </summary>
internal static class OwnerOnlyFiles
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File_ = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void SecureFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, Folder);
    }

    /// <summary>Creates the database file owner-only before SQLite first opens it (SQLite gives its
    /// -wal and -shm files the database's mode), and narrows the modes of files made earlier.</summary>
    public static void SecureSqliteFile(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(file))
        {
            using var created = new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = File_ });
        }
        foreach (var path in new[] { file, file + "-wal", file + "-shm", file + "-journal" })
            if (File.Exists(path)) File.SetUnixFileMode(path, File_);
    }
}
