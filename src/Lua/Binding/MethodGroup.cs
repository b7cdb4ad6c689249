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
        // Forms with more parameters first, so equal scores prefer the one that uses every argument.
        _overloads = overloads.OrderByDescending(o => o.Total).ToArray();
        _first = first;
    }

    /// <summary>"Class.Member", for messages.</summary>
    public string DisplayName { get; }

    /// <summary>The forms, for the API document.</summary>
    public IReadOnlyList<Overload> Overloads => _overloads;

    public override int Invoke(IntPtr l)
    {
        var argc = LuaApi.lua_gettop(l) - (_first - 1);
        Overload? best = null;
        if (_overloads.Length == 1)
        {
            if (_overloads[0].Score(_state, l, _first, argc) >= 0)
            {
                best = _overloads[0];
            }
        }
        else
        {
            var bestScore = -1;
            foreach (var o in _overloads)
            {
                var s = o.Score(_state, l, _first, argc);
                if (s > bestScore)
                {
                    bestScore = s;
                    best = o;
                }
            }
        }

        if (best == null)
        {
            throw new InvalidOperationException(NoFitMessage(l, argc));
        }

        var previous = _state.EnterCallback(l);
        try
        {
            return best.Invoker(_state, l, argc);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidOperationException($"bad argument #{e.Index - _first + 1} to '{DisplayName}' ({e.Message})", e);
        }
        finally
        {
            _state.LeaveCallback(previous);
        }
    }

    private string NoFitMessage(IntPtr l, int argc)
    {
        var sb = new StringBuilder();
        if (_first == 2 && _state.ObjectAt(l, 1) == null)
        {
            sb.Append("calling '").Append(DisplayName).Append("' needs an object: use obj:").Append(DisplayName[(DisplayName.LastIndexOf('.') + 1)..]).Append("(...); ");
        }

        sb.Append("no form of '").Append(DisplayName).Append("' takes (");
        for (var i = 0; i < Math.Max(argc, 0); i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append(LuaMarshal.TypeName(l, _first + i));
        }

        sb.Append("); forms: ");
        sb.Append(string.Join("; ", _overloads.Select(o => o.Signature(DisplayName))));
        return sb.ToString();
    }
}
