using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Npgsql;

namespace Server.Operators;

/// <summary>
/// Data Protection's key ring in the database (data_protection_keys), so every instance protects and
/// unprotects with the same keys: an anti-forgery token one instance made is good on another. Data
/// Protection calls these seldom (at start, at a key's rotation, and when it meets a key it does not hold).
/// </summary>
public sealed class DatabaseKeyRing : IXmlRepository
{
    private readonly NpgsqlDataSource _db;

    public DatabaseKeyRing(NpgsqlDataSource db) => _db = db;

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using NpgsqlCommand select = _db.CreateCommand("SELECT xml FROM data_protection_keys ORDER BY id");
        using NpgsqlDataReader r = select.ExecuteReader();
        var elements = new List<XElement>();
        while (r.Read())
        {
            elements.Add(XElement.Parse(r.GetString(0)));
        }

        return elements;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        ArgumentNullException.ThrowIfNull(element);
        using NpgsqlCommand insert = _db.CreateCommand("INSERT INTO data_protection_keys (name, xml) VALUES ($1, $2)");
        insert.Parameters.AddWithValue(friendlyName ?? string.Empty);
        insert.Parameters.AddWithValue(element.ToString(SaveOptions.DisableFormatting));
        insert.ExecuteNonQuery();
    }
}
