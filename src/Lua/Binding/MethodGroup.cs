using System.Text;
using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>A bound method name with its forms; picks the form by argument count and types.</summary>
internal sealed unsafe class MethodGroup : LuaCallback
{
    private readonly LuaState _state;
    private readonly Overload[] _overloads;
    private readonly int _first;

    public MethodGroup(LuaState state, string displayName, Overload[] overloads, int first)
    {
        _state = state;
        DisplayName = displayName;
        // Forms with more parameters first (the plan orders them so), so equal scores prefer the one that uses every argument.
        _overloads = overloads;
        _first = first;
    }

    /// <summary>"Class.Member", for messages.</summary>
    public string DisplayName { get; }

    /// <summary>The forms, for the API document.</summary>
    public IReadOnlyList<Overload> Overloads => _overloads;

    public override int Invoke(IntPtr l, CallFrame* frame)
    {
        // With _first 2 and three slots on the stack, argc is 2; an instance call with an empty
        // stack gives -1, which Score rejects.
        var argc = (frame != null ? frame->Top : LuaApi.lua_gettop(l)) - (_first - 1);
        var best = Pick(l, argc, frame) ?? throw new InvalidOperationException(NoFitMessage(l, argc));
        if (_state.IsCurrentThread(l))
        {
            return best.Invoker(_state, l, argc, (nint)frame);
        }

        // l is not the state's current thread: switch for the call and restore in the finally,
        // also when the invoker throws.
        var previous = _state.EnterCallback(l);
        try
        {
            return best.Invoker(_state, l, argc, (nint)frame);
        }
        finally
        {
            _state.LeaveCallback(previous);
        }
    }

    public override Exception Explain(Exception e)
    {
        switch (e)
        {
            case LuaArgumentException a:
                return new InvalidOperationException($"bad argument #{a.Index - _first + 1} to '{DisplayName}' ({a.Message})", a);
            case ArgumentException { ParamName: { } name } when ArgumentPosition(name) is var position and > 0:
                // The member refused an argument: name it as a Lua error does, not as .NET's "(Parameter 'x')".
                var text = e.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal);
                return new InvalidOperationException($"bad argument #{position} ({name}) to '{DisplayName}' ({text})", e);
            case NullReferenceException or ArgumentException:
                return new InvalidOperationException($"'{DisplayName}' failed on its arguments: {e.Message}", e);
            default:
                return e;
        }
    }

    /// <summary>Names the argument that no form takes, when every form that takes that many arguments stops at the same one.</summary>
    private void AppendBadArgument(StringBuilder sb, IntPtr l, int argc)
    {
        if (_overloads.Length == 1 && argc > _overloads[0].Total)
        {
            sb.Append("bad argument #").Append(_overloads[0].Total + 1).Append(" to '").Append(DisplayName)
                .Append("' (no more than ").Append(_overloads[0].Total).Append(" expected); ");
            return;
        }

        var bad = -1;
        var expected = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in _overloads)
        {
            if (argc > o.Total)
            {
                continue;
            }

            var at = o.FirstMismatch(_state, l, _first, argc);
            if (at < 0 || (bad >= 0 && at != bad))
            {
                return; // a form takes these arguments after all, or forms disagree on the culprit
            }

            bad = at;
            var type = LuaTypeNames.Of(o.TypeAt(at));
            if (!expected.Contains(type))
            {
                expected.Add(type);
            }

            names.Add(o.Names[at]);
        }

        if (bad < 0)
        {
            return;
        }

        sb.Append("bad argument #").Append(bad + 1);
        if (names.Count == 1)
        {
            sb.Append(" (").Append(names.First()).Append(')');
        }

        sb.Append(" to '").Append(DisplayName).Append("' (").Append(string.Join(" or ", expected))
            .Append(" expected, got ").Append(LuaMarshal.TypeName(l, _first + bad)).Append("); ");
    }

    /// <summary>The 1-based Lua position of a parameter by name, or 0.</summary>
    private int ArgumentPosition(string name)
    {
        foreach (var o in _overloads)
        {
            var i = Array.IndexOf(o.Names, name);
            if (i >= 0)
            {
                return i + 1;
            }
        }

        return 0;
    }

    private Overload? Pick(IntPtr l, int argc, CallFrame* frame)
    {
        if (_overloads.Length == 1)
        {
            return _overloads[0].Score(_state, l, _first, argc, frame) >= 0 ? _overloads[0] : null;
        }

        Overload? best = null;
        var bestScore = -1;
        foreach (var o in _overloads)
        {
            var s = o.Score(_state, l, _first, argc, frame);
            // Strictly greater: a tie keeps the earlier form, and a score of -1 is never picked.
            if (s > bestScore)
            {
                bestScore = s;
                best = o;
            }
        }

        return best;
    }

    private string NoFitMessage(IntPtr l, int argc)
    {
        var sb = new StringBuilder();
        if (_first == 2 && _state.ObjectAt(l, 1) == null)
        {
            sb.Append("calling '").Append(DisplayName).Append("' needs an object: use obj:").Append(DisplayName[(DisplayName.LastIndexOf('.') + 1)..]).Append("(...); ");
        }

        AppendBadArgument(sb, l, argc);
        sb.Append("no form of '").Append(DisplayName).Append("' takes (");
        for (var i = 0; i < Math.Max(argc, 0); i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append(LuaMarshal.TypeName(l, _first + i));
        }

        sb.Append("); forms: ");
        // Overloads that differ only in the native callback type read the same to a script: each form once.
        sb.Append(string.Join("; ", _overloads.Select(o => o.Signature(DisplayName)).Distinct()));
        return sb.ToString();
    }
}
