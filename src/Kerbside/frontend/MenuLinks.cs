using System.Text.Json;
using Kerbside.Platform.Core;

namespace Kerbside.Frontend;

/// <summary>
/// The main menu's three web addresses, from links.json beside the game's assets (empty until a packager fills them
/// in). An address that is missing, empty or not a string reads as empty; the menu greys out its button.
/// </summary>
public sealed class MenuLinks
{
    public const string FileName = "links.json";

    public string rateUs = "", moreGames = "", privacyPolicy = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    public static MenuLinks Load(string path)
    {
        var links = new MenuLinks();
        if (!File.Exists(path)) return links;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            links.rateUs = Read(doc.RootElement, "rateUs");
            links.moreGames = Read(doc.RootElement, "moreGames");
            links.privacyPolicy = Read(doc.RootElement, "privacyPolicy");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"links: cannot read {path} ({e.Message}); the link buttons stay off");
        }
        return links;
    }

    private static string Read(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString().Trim() : "";
}
