using System.Data.Common;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// The keys that protect the console's cookies, kept in the database, so that every instance on one database
/// reads the cookies that another wrote, and a restart keeps operators signed in. Anyone who can read the
/// database can read them; the database already holds everything that they protect.
/// </summary>
public sealed class DatabaseKeyRepository(Database database) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() => database.ReadAsync(async session =>
    {
        var keys = new List<XElement>();
        await using DbDataReader row = await session.Command("SELECT xml FROM console_keys ORDER BY name").ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false)) keys.Add(XElement.Parse(row.GetString(0)));
        return keys;
    }).AsTask().GetAwaiter().GetResult();

    public void StoreElement(XElement element, string friendlyName) => database.WriteAsync(async session =>
        await session.Command("INSERT INTO console_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO UPDATE SET xml = excluded.xml")
            .With("@name", friendlyName).With("@xml", element.ToString(SaveOptions.DisableFormatting))
            .ExecuteNonQueryAsync().ConfigureAwait(false), Durability.Full).AsTask().GetAwaiter().GetResult();
}
