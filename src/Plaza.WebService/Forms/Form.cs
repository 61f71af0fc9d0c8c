using System.Globalization;

namespace Plaza.WebService.Forms;

/// <summary>
/// The fields of a posted form, in the order sent. A field that the caller always sends is required: missing,
/// given twice or, for a number, not a decimal integer of the expected width, it fails the request with 400.
/// </summary>
public sealed class Form(IReadOnlyList<KeyValuePair<string, string>> fields)
{
    public bool Has(string name)
    {
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (field.Key == name) return true;
        }
        return false;
    }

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
    public static string Storable(string text) =>
        text.Contains('\0', StringComparison.Ordinal) ? text.Replace("\0", "", StringComparison.Ordinal) : text;

    private string Single(string name)
    {
        string? found = null;
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (field.Key != name) continue;
            if (found is not null) throw new BadInputException($"\"{name}\" is given more than once");
            found = field.Value;
        }
        return found ?? throw new BadInputException($"\"{name}\" is missing");
    }
}
