namespace Backend;

/// <summary>Settings of the content manager's console under /admin/ (section "Backend:AdminConsole").</summary>
public sealed class ConsoleOptions
{
    /// <summary>Lifetime of a console sign-in; each page seen (and a long upload while it runs) renews it.</summary>
    public int SessionMinutes { get; set; } = 30;

    /// <summary>Largest marker or 360 clip an upload may bring.</summary>
    public long MaxClipBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    /// <summary>Largest marker picture an upload may bring.</summary>
    public long MaxPictureBytes { get; set; } = 20L * 1024 * 1024;

    /// <summary>Rows per page of every list.</summary>
    public int PageSize { get; set; } = 25;

    /// <summary>The program that reads a clip's streams before it is published; without it clips are refused.</summary>
    public string FfprobePath { get; set; } = "ffprobe";

    /// <summary>
    /// Encrypts the key ring that signs the console's cookies and forms where it is stored in the database: at
    /// least 32 characters, the same on every instance behind a proxy. Unset, a key made in the data folder does it.
    /// </summary>
    public string? KeyRingSecret { get; set; }

    internal ConsoleOptions Copy() => (ConsoleOptions)MemberwiseClone();
}
