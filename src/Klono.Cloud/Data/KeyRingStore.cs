using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Klono.Cloud.Data;

/// <summary>
/// The key ring's rows in the database (the DataProtectionKeys table), read and written with plain
/// statements on plain connections: the ring is read at start, before anything else needs EF.
/// </summary>
public sealed class KeyRingStore(PlainConnections db) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        var elements = new List<XElement>();
        PlainQuery.Each(db, """SELECT "Xml" FROM "DataProtectionKeys" ORDER BY "Id" """, r =>
        {
            if (!r.IsDBNull(0)) elements.Add(XElement.Parse(r.GetString(0)));
        });
        return elements;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        PlainQuery.Execute(db, """INSERT INTO "DataProtectionKeys" ("FriendlyName", "Xml") VALUES (@p0, @p1)""",
            friendlyName, element.ToString(SaveOptions.DisableFormatting));
    }

    /// <summary>
    /// Keys stored in the clear by an earlier version (before the ring was sealed) are revoked, so
    /// nobody who read them from the database can make a cookie or code the server takes; the next
    /// key is made sealed. Costs the sign-ins of the last hour and codes in flight, once.
    /// </summary>
    public static int RevokeUnsealedKeys(IServiceProvider services)
    {
        var clear = new HashSet<Guid>();
        foreach (var element in new KeyRingStore(services.GetRequiredService<PlainConnections>()).GetAllElements())
            if (element.Name == "key" && Guid.TryParse((string?)element.Attribute("id"), out var id)
                && !element.Descendants().Any(d => d.Name.LocalName == "encryptedSecret"))
                clear.Add(id);
        if (clear.Count == 0) return 0;
        var keys = services.GetRequiredService<IKeyManager>();
        int revoked = 0;
        foreach (var key in keys.GetAllKeys().Where(k => clear.Contains(k.KeyId) && !k.IsRevoked))
        {
            keys.RevokeKey(key.KeyId, "stored in the clear by an earlier version");
            revoked++;
        }
        return revoked;
    }
}
