using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbside.Platform.Core;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// State belongs to a world: a static field that can be written would be shared by every world in the process
/// and break running cities side by side. Only the thread's current world may live in one.
/// </summary>
public class StaticStateTests
{
    private static readonly HashSet<string> Allowed = new() { "Kerbside.Platform.Core.World._current" };

    [Fact]
    public void No_game_or_engine_type_keeps_a_writable_static_field_besides_the_current_world()
    {
        var writable = new List<string>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(Kerbside.Frontend.ProgressKeys).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsLiteral || field.IsInitOnly) continue;
                    var name = $"{type.FullName}.{field.Name}";
                    if (!Allowed.Contains(name)) writable.Add(name);
                }
            }
        Assert.True(writable.Count == 0, string.Join(", ", writable));
    }
}
