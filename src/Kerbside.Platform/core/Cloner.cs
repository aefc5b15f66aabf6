using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Kerbside.Platform.Core;

/// <summary>
/// Copies a template hierarchy. Component fields are copied as a scene file would reload them: references
/// to objects inside the template point at their copies, the game's own records and arrays are copied
/// deeply, and everything else (outside objects, assets, delegates) is shared.
/// The traffic copies templates during play, so each type's field copy is compiled once, the first time a
/// value of it is copied; after that a copy allocates nothing but the objects it makes.
/// </summary>
internal static class Cloner
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Stack<Context> _free = new();
    }

    private static State S => Core.World.Current.cloner;

    private static readonly Assembly _engine = typeof(Cloner).Assembly;
    // Type facts and compiled copies never change once found, so worlds on any thread share them.
    private static readonly ConcurrentDictionary<Assembly, bool> _ownAssemblies = new();
    private static readonly ConcurrentDictionary<Type, Plan> _plans = new();
    private static readonly ConcurrentDictionary<Type, bool> _records = new();
    // A copy can run set-up that makes copies of its own, so each copy in progress takes its own context.
    private static Stack<Context> _free => S._free;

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
        var context = _free.Count > 0 ? _free.Pop() : new Context();
        try
        {
            var root = CopyObjects(template, parent, context);
            root.transform.SetPositionAndRotation(position, rotation);
            var pairs = context.pairs;
            for (int i = 0; i < pairs.Count; i++)
            {
                var (src, dst) = pairs[i];
                PlanOf(src.GetType()).fields(src, dst, context);
                if (src is Behaviour b) ((Behaviour)dst).TakeEnabledFrom(b);
            }
            // Attach only after every field is in place, so set-up sees a complete copy.
            for (int i = 0; i < pairs.Count; i++) pairs[i].dst.gameObject.AddComponent(pairs[i].dst);
            return root;
        }
        finally
        {
            context.map.Clear();
            context.pairs.Clear();
            _free.Push(context);
        }
    }

    private static GameObject CopyObjects(GameObject src, Transform parent, Context context)
    {
        var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActive(false);
        if (parent != null) dst.transform.SetParent(parent, false);
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        context.map[src] = dst;
        context.map[src.transform] = dst.transform;
        // Sized once: the copy's lists hold exactly what the template's do, with no regrowing on the way.
        dst.components.Capacity = src.components.Count;
        dst.transform.ReserveChildren(src.transform.childCount);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType());
            context.map[c] = copy;
            context.pairs.Add((c, copy));
            copy.gameObject = dst;
        }
        for (int i = 0; i < src.transform.childCount; i++)
            CopyObjects(src.transform.GetChild(i).gameObject, dst.transform, context);
        return dst;
    }

    /// <summary>One copy in progress: what has been copied so far (originals to copies) and the components to attach.</summary>
    internal sealed class Context
    {
        public readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component src, Component dst)> pairs = new();

        /// <summary>A reference inside the template becomes its copy; any other object, or a value, stays as it is.</summary>
        public object Map(object v) => v != null && map.TryGetValue(v, out var mapped) ? mapped : v;

        /// <summary>The copy of a field's value whose type is only known when it is copied.</summary>
        public object Copy(object v)
        {
            if (v == null) return null;
            if (map.TryGetValue(v, out var mapped)) return mapped;
            var copy = PlanOf(v.GetType()).copy;
            return copy == null ? v : copy(v, this);
        }
    }

    // ---- plans: how each type is copied, worked out once ----

    private delegate void FieldCopier(object src, object dst, Context context);

    private sealed class Plan
    {
        /// <summary>Copies every copied field of a component or record onto a blank instance.</summary>
        public FieldCopier fields;
        /// <summary>Copies a value of this type; null when values of it are shared.</summary>
        public Func<object, Context, object> copy;
    }

    private static readonly Plan Shared = new();

    private static Plan PlanOf(Type t)
    {
        if (_plans.TryGetValue(t, out var plan)) return plan;
        return _plans.GetOrAdd(t, MakePlan(t));
    }

    private static Plan MakePlan(Type t)
    {
        if (typeof(Component).IsAssignableFrom(t)) return t.IsAbstract ? Shared : new Plan { fields = FieldCopierFor(t) };
        if (t == typeof(GameObject) || t == typeof(Transform) || t.IsValueType || t == typeof(string)) return Shared;
        if (t.IsArray) return new Plan { copy = ArrayCopier(t) };
        if (IsList(t)) return new Plan { copy = ListCopier(t) };
        if (!IsRecord(t)) return Shared;
        var record = new Plan { fields = FieldCopierFor(t) };
        record.copy = (v, context) =>
        {
            var copy = Activator.CreateInstance(t);
            context.map[v] = copy;
            record.fields(v, copy, context);
            return copy;
        };
        return record;
    }

    /// <summary>Objects, transforms and components: inside the template they are remapped, outside it shared, never copied as values.</summary>
    private static bool IsSceneObject(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>A class of the game's or the engine's own that a copy gets its own instance of.</summary>
    private static bool IsRecord(Type t)
    {
        if (!_records.TryGetValue(t, out bool record))
        {
            record = t.IsClass && !t.IsAbstract && IsOwn(t.Assembly) && !typeof(Delegate).IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) != null && !IsSharedAsset(t);
            _records[t] = record;
        }
        return record;
    }

    /// <summary>Assets and engine handles are shared between copies.</summary>
    private static bool IsSharedAsset(Type t) => t.GetCustomAttribute<SharedAssetAttribute>() != null;

    private enum FieldCopy { AsIs, Remapped, Copied }

    /// <summary>
    /// How a field of the given declared type is copied: values, and sealed types that are always shared, as they
    /// are; scene objects through the remapping; anything else looked at when copied, by the value's own type.
    /// </summary>
    private static FieldCopy HowToCopy(Type declared)
    {
        if (declared.IsValueType || declared.IsPointer || declared == typeof(string)) return FieldCopy.AsIs;
        if (IsSceneObject(declared)) return FieldCopy.Remapped;
        if (declared.IsSealed && !declared.IsArray && !IsRecord(declared)) return FieldCopy.AsIs;
        return FieldCopy.Copied;
    }

    /// <summary>The fields a copy takes from its template: everything below the engine's component base classes, read-only ones of its own types included.</summary>
    private static List<FieldInfo> CopiedFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((!f.IsInitOnly || IsOwn(f.DeclaringType.Assembly)) && !(f.FieldType == typeof(GameObject) && f.Name == "<gameObject>k__BackingField"))
                    list.Add(f);
        return list;
    }

    private static readonly MethodInfo MapMethod = typeof(Context).GetMethod(nameof(Context.Map));
    private static readonly MethodInfo CopyMethod = typeof(Context).GetMethod(nameof(Context.Copy));

    /// <summary>Compiles dst.f = src.f (remapped or copied as its type needs) for every copied field of the type.</summary>
    private static FieldCopier FieldCopierFor(Type t)
    {
        var method = new DynamicMethod("Copy" + t.Name, null, new[] { typeof(object), typeof(object), typeof(Context) }, typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var src = il.DeclareLocal(t);
        var dst = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var f in CopiedFields(t))
        {
            var how = HowToCopy(f.FieldType);
            il.Emit(OpCodes.Ldloc, dst);
            if (how != FieldCopy.AsIs) il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            if (how != FieldCopy.AsIs)
            {
                il.Emit(OpCodes.Call, how == FieldCopy.Remapped ? MapMethod : CopyMethod);
                il.Emit(OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (FieldCopier)method.CreateDelegate(typeof(FieldCopier));
    }

    // ---- arrays and lists ----

    private static Func<object, Context, object> ArrayCopier(Type t)
    {
        var element = t.GetElementType();
        if (HowToCopy(element) == FieldCopy.AsIs) return static (v, context) => CopyArrayAsIs((Array)v, context);
        if (t.GetArrayRank() != 1) throw new NotSupportedException($"copying a {t.Name} of references");
        return static (v, context) => CopyArrayOfReferences((object[])v, context);
    }

    private static object CopyArrayAsIs(Array v, Context context)
    {
        var copy = v.Clone();
        context.map[v] = copy;
        return copy;
    }

    private static object CopyArrayOfReferences(object[] v, Context context)
    {
        var copy = (object[])v.Clone();
        context.map[v] = copy;
        for (int i = 0; i < copy.Length; i++) copy[i] = context.Copy(copy[i]);
        return copy;
    }

    private static Func<object, Context, object> ListCopier(Type t)
    {
        var element = t.GetGenericArguments()[0];
        var name = HowToCopy(element) == FieldCopy.AsIs ? nameof(CopyListAsIs) : nameof(CopyListOfReferences);
        var method = typeof(Cloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static).MakeGenericMethod(element);
        return method.CreateDelegate<Func<object, Context, object>>();
    }

    private static object CopyListAsIs<T>(object v, Context context)
    {
        var copy = new List<T>((List<T>)v);
        context.map[v] = copy;
        return copy;
    }

    private static object CopyListOfReferences<T>(object v, Context context) where T : class
    {
        var list = (List<T>)v;
        var copy = new List<T>(list.Count);
        context.map[v] = copy;
        for (int i = 0; i < list.Count; i++) copy.Add((T)context.Copy(list[i]));
        return copy;
    }
}

/// <summary>Marks a class whose instances are assets (clips, meshes, materials) shared by copies, not duplicated.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SharedAssetAttribute : Attribute { }
