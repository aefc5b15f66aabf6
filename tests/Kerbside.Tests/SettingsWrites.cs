using System.Text.Json;
using Kerbside.Platform.Storage;

namespace Kerbside.Tests;

/// <summary>
/// The states of settings.json that an action's writes put on disk, each read from the temporary file at the
/// moment before it replaces settings.json. A kill at any moment leaves the file at the state before the action or
/// at one of these, so a change of several keys is safe exactly when this holds one state with all of them.
/// </summary>
internal static class SettingsWrites
{
    public static List<Dictionary<string, int>> During(Action action)
    {
        var states = new List<Dictionary<string, int>>();
        string temp = StoredSettings.FilePath + ".tmp";
        StoredSettings.beforeRename = () => states.Add(JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(temp)));
        try { action(); }
        finally { StoredSettings.beforeRename = null; }
        return states;
    }

    /// <summary>The values of these keys in a state, absent ones as 0.</summary>
    public static int[] Of(Dictionary<string, int> state, params string[] keys) =>
        keys.Select(k => state.GetValueOrDefault(k)).ToArray();
}
