using System.Text.Json;

namespace Korvane.Server.Realtime;

/// <summary>Reads text members of the clients' payloads without ever throwing on what a client sent.</summary>
internal static class JsonMembers
{
    /// <summary>The string member <paramref name="name"/> of an object; false when missing, not a string or no .NET text.</summary>
    public static bool TryGetString(JsonElement element, string name, out string value)
    {
        value = "";
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            value = member.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no .NET text.
            return false;
        }
    }
}
