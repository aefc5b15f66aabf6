using Kerbside.Platform.Storage;

namespace Kerbside.Frontend;

/// <summary>
/// The player's cash, stored under "TotalEarning". Every change is a read-modify-write held between 0 and the
/// largest amount the stored integer can hold, so a rich player's reward never wraps round into debt.
/// </summary>
public static class Cash
{
    public const string Key = ProgressKeys.TotalEarning;

    public static int Stored => StoredSettings.GetInt(Key);

    /// <summary>The stored cash with this amount added (or taken, when negative), held to 0 … int.MaxValue.</summary>
    public static int Plus(int amount) => (int)Math.Clamp((long)Stored + amount, 0L, int.MaxValue);
}
