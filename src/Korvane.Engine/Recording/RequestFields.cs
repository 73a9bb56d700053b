using System.Globalization;
using System.Text;

namespace Korvane.Engine;

/// <summary>
/// A request's fields as a recorded output: name=value pairs, secrets as marks of their length, fresh ids as the
/// number of the distinct id in the session. One per session, shared by its requests.
/// </summary>
internal sealed class RequestFields
{
    private readonly Dictionary<string, int> freshIds = new(StringComparer.Ordinal);

    public string Describe(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            text.Append(text.Length == 0 ? "" : " ").Append(name).Append('=').Append(Shown(name, value));
        }

        return text.ToString();
    }

    private string Shown(string name, string value)
    {
        if (SessionFormat.IsSecretField(name))
        {
            return SessionFormat.SecretMark(value.Length);
        }

        if (!SessionFormat.IsFreshIdField(name))
        {
            return value;
        }

        if (!freshIds.TryGetValue(value, out var number))
        {
            freshIds[value] = number = freshIds.Count + 1;
        }

        return "#" + number.ToString(CultureInfo.InvariantCulture);
    }
}
