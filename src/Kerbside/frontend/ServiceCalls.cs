using System.Reflection;
using Kerbside.Platform.Core;

namespace Kerbside.Frontend;

/// <summary>
/// Reaches the persistent advertising and analytics managers by class name, so the game runs the same
/// whether or not they are in the build: with no live manager of that name the call is skipped.
/// </summary>
internal static class ServiceCalls
{
    public static void Ads(string operation) => Call("AdsManager", operation, null);

    public static void Analytics(string operation, string argument) => Call("GA_Manager", operation, argument);

    private static void Call(string className, string operation, string argument)
    {
        var behaviours = Engine.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.GetType().Name != className || !Component.IsAlive(b)) continue;
            var types = argument == null ? Type.EmptyTypes : new[] { typeof(string) };
            var method = b.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public, null, types, null);
            method?.Invoke(method.IsStatic ? null : b, argument == null ? null : new object[] { argument });
            return;
        }
    }
}
