using System.Text.Json;
using Kerbside.Platform.Core;

namespace Kerbside.Frontend;

/// <summary>
/// The main menu's three web addresses, from links.json beside the game's assets (empty until a packager fills them
/// in). An address that is missing, empty or not a string reads as empty; the menu greys out its button. Only a
/// regular file of at most 64 KB is read, and a byte-order mark is fine; anything else at the path leaves all three
/// empty with a line in the log.
/// </summary>
public sealed class MenuLinks
{
    public const string FileName = "links.json";
    /// <summary>Three addresses take a few hundred bytes; anything near this is not a links file.</summary>
    public const int MaxBytes = 64 * 1024;

    public string rateUs = "", moreGames = "", privacyPolicy = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    public static MenuLinks Load(string path)
    {
        var links = new MenuLinks();
        if (!File.Exists(path)) return links;
        string why;
        try
        {
            var bytes = RegularFile.Read(path, MaxBytes, out why);
            if (bytes != null)
            {
                using var doc = JsonDocument.Parse(RegularFile.WithoutBom(bytes));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
                links.rateUs = Read(doc.RootElement, "rateUs");
                links.moreGames = Read(doc.RootElement, "moreGames");
                links.privacyPolicy = Read(doc.RootElement, "privacyPolicy");
                return links;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { why = e.Message; }
        Log.Warn($"links: cannot read {path} ({why}); the link buttons stay off");
        return links;
    }

    private static string Read(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString().Trim() : "";
}
