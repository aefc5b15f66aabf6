using System.Text.Json;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Storage;

/// <summary>
/// Reads one stored-settings file without trusting what lies at its path: only a regular file of sane size is read
/// (a FIFO would block the start for ever, a link to a device would never end), and its contents must be a JSON
/// object of whole numbers. A byte-order mark and whole numbers written with a fraction (250.0) are hand edits, not
/// damage, and are accepted.
/// </summary>
internal static class SettingsFile
{
    public enum State { Missing, Good, Unreadable }

    /// <summary>Twelve keys take a few hundred bytes; anything near this is not a settings file.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>True when anything at all lies at the path, a dangling link included.</summary>
    public static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public static State Read(string path, out Dictionary<string, int> values, out string why)
    {
        values = new Dictionary<string, int>();
        why = null;
        if (!Exists(path)) return State.Missing;
        if (Directory.Exists(path)) { why = "it is a directory"; return State.Unreadable; }
        byte[] bytes;
        try { bytes = RegularFile.Read(path, MaxBytes, out why); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return State.Unreadable; }
        if (bytes == null) return State.Unreadable;
        return Parse(bytes, values, out why) ? State.Good : State.Unreadable;
    }

    private static bool Parse(byte[] bytes, Dictionary<string, int> values, out string why)
    {
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.WithoutBom(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!TryWholeNumber(p.Value, out int v))
                {
                    why = $"value of \"{p.Name}\" is not a whole number";
                    return false;
                }
                values[p.Name] = v;
            }
            return true;
        }
        catch (JsonException e) { why = "not valid JSON: " + e.Message; }
        return false;
    }

    private static bool TryWholeNumber(JsonElement e, out int value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out decimal d)) return false;
        if (d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }
}
