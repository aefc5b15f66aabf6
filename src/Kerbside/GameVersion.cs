using System.Reflection;

namespace Kerbside;

/// <summary>The game's version and the commit it was built from, both baked into the assembly at build time.</summary>
public static class GameVersion
{
    public static readonly string number =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The full commit id, or null for a build made outside a git checkout.</summary>
    public static readonly string commit = typeof(GameVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "Commit")?.Value;

    /// <summary>What --version prints and the log's first line starts with.</summary>
    public static string Text => commit != null
        ? $"Kerbside {number} (commit {commit})"
        : $"Kerbside {number} (built outside a git checkout: commit unknown)";
}
