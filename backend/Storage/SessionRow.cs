namespace Backend.Storage;

internal sealed class SessionRow
{
    public long User_Id { get; set; }
    public string Email_Key { get; set; } = "";
}
