using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Plaza.WebService.Forms;

/// <summary>
/// The fields of a posted form. A field that the caller always sends is required: missing, given twice or, for a
/// number, not a decimal integer of the expected width, it fails the request with 400.
/// </summary>
public sealed class Form(IFormCollection fields)
{
    public bool Has(string name) => fields.ContainsKey(name);

    /// <summary>A required text, as sent except for NUL characters, which no database stores alike.</summary>
    public string Text(string name) => Storable(Single(name));

    public string? OptionalText(string name) => Has(name) ? Text(name) : null;

    public int Int(string name) =>
        int.TryParse(Single(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new BadInputException($"\"{name}\" must be a 32-bit integer");

    public long Int64(string name) =>
        long.TryParse(Single(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)
            ? value
            : throw new BadInputException($"\"{name}\" must be a 64-bit integer");

    /// <summary>Text without NUL characters.</summary>
    public static string Storable(string text) => text.Contains('\0', StringComparison.Ordinal) ? text.Replace("\0", "", StringComparison.Ordinal) : text;

    private string Single(string name)
    {
        if (!fields.TryGetValue(name, out StringValues values) || values.Count == 0) throw new BadInputException($"\"{name}\" is missing");
        if (values.Count > 1) throw new BadInputException($"\"{name}\" is given more than once");
        return values[0] ?? "";
    }
}
