using System.Xml.Linq;
using Backend.Storage;
using Dapper;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Backend.AdminConsole;

/// <summary>
/// The key ring that signs the console's cookies and antiforgery tokens, kept in the database so that
/// every instance behind a proxy reads the same keys: a form rendered by one posts to another.
/// </summary>
internal sealed class DatabaseKeyRing(Database db) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var c = db.OpenAsync().GetAwaiter().GetResult();
        return c.Query<string>("SELECT xml FROM data_protection_keys ORDER BY name").Select(XElement.Parse).ToList();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        var name = string.IsNullOrEmpty(friendlyName) ? Guid.NewGuid().ToString("N") : friendlyName;
        // Two instances making their first key at once each keep their own: both are in the ring afterwards.
        db.WriteOneAsync("INSERT INTO data_protection_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING",
            new { name, xml = element.ToString(SaveOptions.DisableFormatting) }).GetAwaiter().GetResult();
    }
}
