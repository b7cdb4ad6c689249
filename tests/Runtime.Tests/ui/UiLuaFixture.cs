using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Engine.UI.Events;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.UI;

/// <summary>A headless 400×300 window (one canvas unit a pixel, origin at the centre), an event system and a real Lua state with the script API.</summary>
public sealed class UiLuaFixture : IDisposable
{
    public UiLuaFixture()
    {
        Backend = new HeadlessBackend();
        Backend.Open(new WindowOptions(Width: 400, Height: 300));
        World = new World(Backend);
        var root = new SceneObject("UICanvas");
        Canvas = root.AddComponent<Canvas>();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Lua = new LuaState(new LuaStateOptions { Log = (level, text) => { if (level == LuaLogLevel.Error) Errors.Add(text); } });
        ScriptApi.Register(Lua);
        Lua.DoString("journal = {}; function note(s) journal[#journal + 1] = s end");
    }

    public HeadlessBackend Backend { get; }

    public World World { get; }

    public Canvas Canvas { get; }

    public LuaState Lua { get; }

    public List<string> Errors { get; } = new();

    public SyntheticInput Input => Backend.SyntheticInput;

    /// <summary>What the Lua handlers noted so far, then cleared.</summary>
    public string[] TakeJournal()
    {
        var notes = Lua.DoString("local j = journal; journal = {}; return table.concat(j, ',')")[0] as string;
        return string.IsNullOrEmpty(notes) ? Array.Empty<string>() : notes.Split(',');
    }

    /// <summary>An image (a raycast target) centred at a canvas point.</summary>
    public Image AddImage(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent ?? Canvas.SceneObject, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        var image = o.AddComponent<Image>();
        return image;
    }

    public void Frames(int count = 1, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++)
        {
            Backend.BeginFrame();
            World.Step(dt);
            Backend.EndFrame();
        }
    }

    /// <summary>A window point (y down) for a canvas point (y up, from the centre).</summary>
    public Vector2 Window(float x, float y) => new(Backend.Width / 2f + x, Backend.Height / 2f - y);

    /// <summary>Screen pixels (y up) for a canvas point.</summary>
    public static Vector2 Screen(float x, float y) => new(200 + x, 150 + y);

    /// <summary>Press in one frame, release in the next, at a canvas point.</summary>
    public void Click(float x, float y)
    {
        Input.MovePointer(Window(x, y)).PressMouse();
        Frames();
        Input.ReleaseMouse();
        Frames();
    }

    public void Dispose()
    {
        Lua.Dispose();
        World.Dispose();
        Backend.Dispose();
    }
}
