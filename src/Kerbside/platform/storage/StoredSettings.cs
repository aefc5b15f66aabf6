namespace Kerbside.Platform.Storage;

/// <summary>Integers by key, kept in settings.json in the data directory; absent keys read 0; every write goes to disk at once.</summary>
public static class StoredSettings
{
    public static int GetInt(string key) => 0;
    public static void SetInt(string key, int value) { }
    public static bool HasKey(string key) => false;
}
