namespace Backend.Storage;

internal sealed class SessionRow
{
    public long User_Id { get; set; }
    public string Email_Key { get; set; } = "";

    /// <summary>When the password login that made the session happened (Unix ms): sessions are made by nothing else.</summary>
    public long Created_At { get; set; }
}
