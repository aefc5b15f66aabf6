using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Kerbside.Platform.Core;

/// <summary>
/// Copies a template hierarchy. Component fields are copied as a scene file would reload them: references
/// to objects inside the template point at their copies, the game's own records and arrays are copied
/// deeply, and everything else (outside objects, assets) is shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> _fields = new();
    private static readonly Assembly _engine = typeof(Cloner).Assembly;
    private static readonly Dictionary<Assembly, bool> _ownAssemblies = new();

    /// <summary>The engine's assembly and the game's (any that builds on the engine): their records are copied, not shared.</summary>
    private static bool IsOwn(Assembly a)
    {
        if (a == _engine) return true;
        if (!_ownAssemblies.TryGetValue(a, out bool own))
        {
            own = a.GetReferencedAssemblies().Any(n => n.Name == _engine.GetName().Name);
            _ownAssemblies[a] = own;
        }
        return own;
    }

    public static GameObject Clone(GameObject template, Vector3 position, Quaternion rotation, Transform parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        bool wasBuilding = Engine.IsBuilding;
        var root = CopyObjects(template, parent, map, pairs);
        root.transform.SetPositionAndRotation(position, rotation);
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        // Attach only after every field is in place, so set-up sees a complete copy.
        foreach (var (_, dst) in pairs) dst.gameObject.AddComponent(dst);
        return root;
    }

    private static GameObject CopyObjects(GameObject src, Transform parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActive(false);
        if (parent != null) dst.transform.SetParent(parent, false);
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
            copy.gameObject = dst;
        }
        for (int i = 0; i < src.transform.childCount; i++)
            CopyObjects(src.transform.GetChild(i).gameObject, dst.transform, map, pairs);
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (_fields.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        f = list.Where(x => !x.IsInitOnly || IsOwn(x.DeclaringType.Assembly)).ToArray();
        _fields[t] = f;
        return f;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.FieldType == typeof(GameObject) && f.Name == "<gameObject>k__BackingField") continue;
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
    }

    private static object CopyValue(object v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || t.IsValueType) return v;
        if (v is GameObject || v is Transform || v is Component) return v; // outside the template: shared
        if (v is Array a)
        {
            var copy = Array.CreateInstance(t.GetElementType(), a.Length);
            map[v] = copy;
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
            return copy;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t);
            map[v] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (IsOwn(t.Assembly) && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null && !IsShared(t))
        {
            var copy = Activator.CreateInstance(t);
            map[v] = copy;
            CopyFields(v, copy, map);
            return copy;
        }
        return v;
    }

    /// <summary>Assets and engine handles are shared between copies.</summary>
    private static bool IsShared(Type t) => t.GetCustomAttribute<SharedAssetAttribute>() != null;
}

/// <summary>Marks a class whose instances are assets (clips, meshes, materials) shared by copies, not duplicated.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SharedAssetAttribute : Attribute { }
