using System.Globalization;

namespace Plaza.Engine.Web;

/// <summary>The fields of a URL-encoded form post, in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public WebForm Add(string name, string value)
    {
        fields.Add(new(name, value));
        return this;
    }

    public WebForm Add(string name, long value) => Add(name, value.ToString(CultureInfo.InvariantCulture));
}
