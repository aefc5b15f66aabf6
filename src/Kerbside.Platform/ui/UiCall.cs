using System.Reflection;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>
/// An operation of a behaviour bound by name, as a scene file binds a button: the method is found once when
/// bound, with an optional stored float or bool argument. Copies of a bound widget call the copied target.
/// </summary>
public sealed class UiCall
{
    private enum Arg { None, Float, Bool }

    public Behaviour target;
    public string operation;
    private Arg _arg;
    private float _float;
    private bool _bool;
    private MethodInfo _method;
    // Delegates are made on first use for the current target, so calls do not allocate.
    private Action _action;
    private Action<float> _floatAction;
    private Action<bool> _boolAction;

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static UiCall Of(Behaviour target, string operation) => Make(target, operation, Arg.None, 0f, false);
    public static UiCall Of(Behaviour target, string operation, float value) => Make(target, operation, Arg.Float, value, false);
    public static UiCall Of(Behaviour target, string operation, bool value) => Make(target, operation, Arg.Bool, 0f, value);

    /// <summary>A binding whose float argument is given at each call (a slider's value).</summary>
    public static UiCall OfValue(Behaviour target, string operation) => Make(target, operation, Arg.Float, 0f, false);

    private static UiCall Make(Behaviour target, string operation, Arg arg, float f, bool b)
    {
        if (target == null) return null;
        var types = arg switch { Arg.Float => new[] { typeof(float) }, Arg.Bool => new[] { typeof(bool) }, _ => Type.EmptyTypes };
        var method = target.GetType().GetMethod(operation, Flags, null, types, null);
        if (method == null)
        {
            Log.Warn($"{target.GetType().Name} has no operation {operation}({(arg == Arg.None ? "" : types[0].Name)}) to bind");
            return null;
        }
        return new UiCall { target = target, operation = operation, _arg = arg, _float = f, _bool = b, _method = method };
    }

    public bool valid => _method != null && Component.IsAlive(target);

    /// <summary>Calls the operation with its stored argument.</summary>
    public void Invoke()
    {
        if (!valid) return;
        switch (_arg)
        {
            case Arg.None:
                if (_action == null || _action.Target != target) _action = _method.CreateDelegate<Action>(target);
                _action();
                break;
            case Arg.Float: InvokeWith(_float); break;
            case Arg.Bool:
                if (_boolAction == null || _boolAction.Target != target) _boolAction = _method.CreateDelegate<Action<bool>>(target);
                _boolAction(_bool);
                break;
        }
    }

    /// <summary>Calls a float operation with the given value instead of the stored one.</summary>
    public void InvokeWith(float value)
    {
        if (!valid || _arg != Arg.Float) return;
        if (_floatAction == null || _floatAction.Target != target) _floatAction = _method.CreateDelegate<Action<float>>(target);
        _floatAction(value);
    }
}
