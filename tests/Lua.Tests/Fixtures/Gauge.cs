using System.Numerics;

namespace Rookery.Lua.Tests.Fixtures;

/// <summary>Properties of every kind the FFI accessors take, and a general way to read and write each for comparison.</summary>
public sealed class Gauge : ILuaLiveness
{
    public double Double { get; set; }

    public float Float { get; set; }

    public int Int { get; set; }

    public uint UInt { get; set; }

    public short Short { get; set; }

    public ushort UShort { get; set; }

    public byte Byte { get; set; }

    public sbyte SByte { get; set; }

    public Vector2 Offset { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; }

    public Tint Tint { get; set; }

    public Vector3 Field;

    public static Vector3 Origin { get; set; }

    public static double Scale { get; set; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>Runs on every read of <see cref="Lua"/>, so it must run in a state that may call Lua.</summary>
    public LuaFunction? Source { get; set; }

    public double Lua
    {
        get
        {
            LuaReads++;
            return Source is { } f ? f.Invoke<double>() : -1;
        }
    }

    /// <summary>How often the getter of <see cref="Lua"/> started.</summary>
    public int LuaReads { get; private set; }

    public int Reads { get; private set; }

    /// <summary>Throws on every read, counting the reads.</summary>
    public Vector3 Broken => ++Reads > 0 ? throw new InvalidOperationException("broken gauge") : default;

    /// <summary>Refuses a negative x.</summary>
    public Vector3 Checked
    {
        get => Position;
        set => Position = value.X < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "x must not be negative") : value;
    }

    public void Destroy() => IsAlive = false;

    /// <summary>A property read through reflection: its value crosses on the general (boxed) path.</summary>
    public object? Get(string name) =>
        (object?)GetType().GetProperty(name)?.GetValue(this) ?? GetType().GetField(name)!.GetValue(this);

    /// <summary>Sets Position from a parameter: the table is read on the general path.</summary>
    public void Place(Vector3 v) => Position = v;
}
