using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.Rendering;

public sealed class WorldRendererTests : IDisposable
{
    private readonly HeadlessBackend _backend = new() { Width = 200, Height = 100 };
    private readonly World _world;
    private readonly HeadlessTexture _texture = new(64, 64, new byte[64 * 64 * 4]);

    public WorldRendererTests()
    {
        _world = new World(_backend);
        _backend.HeadlessGraphics.RecordVertices = true;
    }

    public void Dispose() => _world.Dispose();

    private Camera MakeCamera(bool orthographic, float fov = 90, float depth = 0)
    {
        var o = new SceneObject("camera");
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5;
        camera.FieldOfView = fov;
        camera.Depth = depth;
        // These cases look at the renderers' quads alone, not at a clear.
        camera.ClearFlags = CameraClearFlags.Nothing;
        return camera;
    }

    private SpriteRenderer MakeSprite(Vector3 position, Color tint, int order = 0, Material? material = null)
    {
        var o = new SceneObject("sprite");
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(_texture);
        r.Color = tint;
        r.SortingOrder = order;
        r.SharedMaterial = material;
        return r;
    }

    private List<DrawCommand> Frame()
    {
        _backend.HeadlessGraphics.BeginFrame();
        _world.Step(0.02f);
        return _backend.HeadlessGraphics.Commands.Where(c => c.Kind == DrawCommandKind.Quads).ToList();
    }

    // A 200 x 100 window; perspective with a 90 degree view has 50 pixels per unit at distance 1.
    public static TheoryData<bool, Vector3, Vector2> Projections => new()
    {
        { false, new Vector3(0, 0, 10), new Vector2(100, 50) },
        { false, new Vector3(5, 5, 10), new Vector2(125, 75) },
        { false, new Vector3(-2, 1, 2), new Vector2(50, 75) },
        { true, new Vector3(2, 1, 3), new Vector2(120, 60) },
        { true, new Vector3(-10, -5, 1), new Vector2(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_points_map_to_screen_pixels_and_back_along_a_ray(bool orthographic, Vector3 world, Vector2 screen)
    {
        var camera = MakeCamera(orthographic);
        var p = camera.WorldToScreenPoint(world);
        Assert.True(Vector2.Distance(screen, new Vector2(p.X, p.Y)) < 1e-3f, p.ToString());
        var ray = camera.ScreenPointToRay(screen);
        // The ray passes through the world point.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.Origin + ray.Direction * along, world) < 1e-3f);
    }

    [Fact]
    public void A_wider_field_of_view_draws_the_same_sprite_smaller()
    {
        var camera = MakeCamera(false, fov: 40);
        MakeSprite(new Vector3(0, 0, 5), Color.White);
        float narrow = Frame()[0].Bounds.Width;
        camera.FieldOfView = 80;
        float wide = Frame()[0].Bounds.Width;
        Assert.True(wide < narrow * 0.6f, $"{narrow} then {wide}");
        // tan(20)/tan(40) of the size.
        Assert.Equal(MathF.Tan(20 * MathF.PI / 180) / MathF.Tan(40 * MathF.PI / 180), wide / narrow, 2);
    }

    [Fact]
    public void Renderers_draw_by_sorting_order_then_far_to_near_and_cameras_by_depth()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var blue = new Color(0, 0, 1);
        var front = MakeCamera(false, depth: 5);
        MakeCamera(false, depth: -1);
        var a = new Material(Shader.Default);
        var b = new Material(Shader.Default) { MainTextureOffset = new Vector2(0.5f, 0) };
        MakeSprite(new Vector3(0, 0, 3), red, order: 2, material: a);
        MakeSprite(new Vector3(0, 0, 3), green, order: 1, material: b);
        MakeSprite(new Vector3(1, 0, 9), blue, order: 1, material: a);
        var quads = Frame();

        // Per camera: the farther order-1 sprite, the nearer order-1 sprite, then order 2 on top.
        var colours = quads.SelectMany(q => q.Vertices!.Where((_, i) => i % 4 == 0).Select(v => v.Color)).ToList();
        Assert.Equal(new[] { blue, green, red, blue, green, red }, colours);

        front.CullingMask = ~(1 << 3);
        foreach (var r in _world.FindComponents<SpriteRenderer>())
        {
            r.SceneObject.Layer = 3;
        }

        Assert.Equal(3, Frame().Sum(q => q.QuadCount));
    }

    // The plain shader draws a renderer's quads as they are, with the texture shifted by the material's main
    // texture offset when it has one.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, -0.5f)]
    public void The_plain_shader_draws_the_quads_with_the_main_texture_offset(float u, float v)
    {
        MakeCamera(false);
        var offset = new Vector2(u, v);
        var tint = new Color(0.2f, 0.4f, 0.6f);
        MakeSprite(new Vector3(0, 0, 3), tint, material: new Material(Shader.Default) { MainTextureOffset = offset });
        var vertices = Frame().SelectMany(q => q.Vertices!).ToList();
        var corners = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        Assert.Equal(corners.Select(c => c + offset), vertices.Select(x => x.Uv));
        Assert.All(vertices, x => Assert.Equal(tint, x.Color));
    }

    [Fact]
    public void Per_object_material_copies_with_equal_values_share_a_draw_call_and_a_changed_one_splits()
    {
        MakeCamera(true);
        var shared = new Material(Shader.Default);
        var sprites = Enumerable.Range(0, 10).Select(i => MakeSprite(new Vector3(i - 5, 0, 1), Color.White, material: shared)).ToList();
        foreach (var s in sprites)
        {
            _ = s.Material;   // each takes its own instance
        }

        Assert.Single(Frame());
        sprites[4].Material.SetFloat("_Rate", 1);
        Assert.Equal(3, Frame().Count);
        Assert.Equal(0f, shared.GetFloat("_Rate"));
    }

    [Fact]
    public void Flipping_swaps_the_texture_coordinates_not_the_winding()
    {
        MakeCamera(true);
        var sprite = MakeSprite(new Vector3(0, 0, 1), Color.White);
        var plain = Frame()[0].Vertices!;
        sprite.FlipX = true;
        var flipped = Frame()[0].Vertices!;
        Assert.Equal(plain.Select(v => v.Position), flipped.Select(v => v.Position));
        Assert.Equal(plain[0].Uv.X, flipped[3].Uv.X);
        Assert.Equal(plain[3].Uv.X, flipped[0].Uv.X);
    }

    [Fact]
    public void A_camera_canvas_draws_at_its_plane_among_its_cameras_world_and_overlays_draw_last()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var blue = new Color(0, 0, 1);
        var white = new Color(1, 1, 1);
        var yellow = new Color(1, 1, 0);
        var camera = MakeCamera(false);
        var behind = MakeCamera(false, depth: -1);
        behind.CullingMask = 0;
        MakeSprite(new Vector3(0, 0, 20), red);
        MakeSprite(new Vector3(0, 0, 5), green);
        var overlay = new SceneObject("overlay").AddComponent<Canvas>();
        AddImage(overlay, white);
        var onCamera = new SceneObject("on camera").AddComponent<Canvas>();
        onCamera.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        onCamera.WorldCamera = camera;
        onCamera.PlaneDistance = 10;
        AddImage(onCamera, blue);
        var onOther = new SceneObject("on the other camera").AddComponent<Canvas>();
        onOther.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        onOther.WorldCamera = behind;
        AddImage(onOther, yellow);

        // The lower camera's canvas first (its camera draws nothing else), then far sprite, canvas, near sprite.
        Assert.Equal(new[] { yellow, red, blue, green, white }, FirstColours(Frame()));

        // Nearer than the near sprite, the canvas covers it; a higher sorting order puts it on top at any distance.
        onCamera.PlaneDistance = 2;
        Assert.Equal(new[] { yellow, red, green, blue, white }, FirstColours(Frame()));
        onCamera.PlaneDistance = 50;
        Assert.Equal(new[] { yellow, blue, red, green, white }, FirstColours(Frame()));
        onCamera.SortingOrder = 1;
        Assert.Equal(new[] { yellow, red, green, blue, white }, FirstColours(Frame()));

        // Without its camera drawing, a camera canvas draws nowhere.
        camera.Enabled = false;
        Assert.Equal(new[] { yellow, white }, FirstColours(Frame()));
    }

    [Fact]
    public void An_unchanged_frame_replays_the_last_build_and_any_change_rebuilds_it()
    {
        MakeCamera(true);
        var sprite = MakeSprite(new Vector3(0, 0, 1), Color.White);
        var renderer = WorldRenderer.For(_world);
        var first = Frame().Single().Vertices!;
        int builds = renderer.RebuildCount, updates = renderer.UpdateCount;
        Assert.Equal(first, Frame().Single().Vertices!);
        Assert.Equal(builds, renderer.RebuildCount);
        Assert.Equal(updates, renderer.UpdateCount);

        // A move or a renderer's own value is brought up to date in place; the rest builds the passes again.
        var changes = new (Action Change, bool InPlace)[]
        {
            (() => sprite.Transform.Position += Vector3.UnitX, true),
            (() => sprite.Color = new Color(1, 0, 0), true),
            (() => sprite.Material.SetColor("_MainColor", Color.White), false),
            (() => sprite.SceneObject.Layer = 2, false),
            (() => _world.FindComponents<Camera>().Single().OrthographicSize = 4, false),
            (() => sprite.SceneObject.SetActive(false), false),
        };
        foreach (var (change, inPlace) in changes)
        {
            change();
            Frame();
            Assert.Equal(inPlace ? builds : ++builds, renderer.RebuildCount);
            Assert.Equal(inPlace ? ++updates : updates, renderer.UpdateCount);
        }

        Assert.Empty(Frame());
    }

    // One sprite of a board as a scene would hold it: which earlier sprite is its parent (-1: a root).
    private sealed record BoardSprite(int Parent, Vector3 Position, Vector3 Euler, Color Tint, int Order, bool Second);

    private static List<SpriteRenderer> BuildBoard(IReadOnlyList<BoardSprite> board, HeadlessTexture first, HeadlessTexture second, bool twoCameras = true)
    {
        var perspective = new SceneObject("board camera").AddComponent<Camera>();
        perspective.Orthographic = false;
        perspective.FieldOfView = 60;
        perspective.ClearFlags = CameraClearFlags.Nothing;
        perspective.Transform.Position = new Vector3(0, 3, -4);
        perspective.Transform.EulerAngles = new Vector3(25, 0, 0);
        if (twoCameras)
        {
            // A second camera over the same sprites, so each renderer's quads are made for two views in turn.
            var top = new SceneObject("top camera").AddComponent<Camera>();
            top.OrthographicSize = 6;
            top.Depth = 1;
            top.ClearFlags = CameraClearFlags.Nothing;
            top.Transform.Position = new Vector3(0, 10, 4);
            top.Transform.EulerAngles = new Vector3(90, 0, 0);
        }
        var sprites = new List<SpriteRenderer>();
        foreach (var b in board)
        {
            var o = new SceneObject("s" + sprites.Count);
            if (b.Parent >= 0)
            {
                o.SetParent(sprites[b.Parent].SceneObject, worldPositionStays: false);
            }

            o.Transform.LocalPosition = b.Position;
            o.Transform.LocalEulerAngles = b.Euler;
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(b.Second ? second : first);
            r.Color = b.Tint;
            r.SortingOrder = b.Order;
            sprites.Add(r);
        }

        return sprites;
    }

    private static List<DrawCommand> Quads(HeadlessBackend backend, World world)
    {
        backend.HeadlessGraphics.BeginFrame();
        world.Step(0.02f);
        return backend.HeadlessGraphics.Commands.Where(c => c.Kind == DrawCommandKind.Quads).ToList();
    }

    // Frames of random moves (some sprites children, some turned, two textures and two sorting orders, so orders
    // change inside batches and across them; now and then a root sprite turns, which it cannot slide): each frame
    // brought up to date in place draws exactly what building the passes again draws, in the same order; and the
    // last frame matches a board built fresh at the end. Under one camera moved root sprites slide from the pass's
    // own copy of their corners; under two each renderer's quads are made for two views in turn.
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(42, true)]
    [InlineData(2024, true)]
    [InlineData(99991, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(42, false)]
    [InlineData(2024, false)]
    public void Frames_brought_up_to_date_in_place_draw_what_building_again_draws(int seed, bool twoCameras)
    {
        var random = new Random(seed);
        var second = new HeadlessTexture(32, 32, new byte[32 * 32 * 4]);
        var board = new List<BoardSprite>();
        for (int i = 0; i < 48; i++)
        {
            int parent = i >= 40 ? random.Next(10) : -1;
            var position = parent >= 0 ? new Vector3(0.3f, 0.2f, 0) : new Vector3(random.NextSingle() * 8 - 4, 0, random.NextSingle() * 6);
            var euler = i % 9 == 0 ? new Vector3(0, random.Next(90), 0) : Vector3.Zero;
            board.Add(new BoardSprite(parent, position, euler, new Color(i / 48f, 1 - i / 48f, (i * 7 % 48) / 48f), i % 3 == 0 ? 1 : 0, i % 11 == 0));
        }

        var sprites = BuildBoard(board, _texture, second, twoCameras);
        var turns = new Random(seed + 1);
        var renderer = WorldRenderer.For(_world);
        Frame();
        int updates = renderer.UpdateCount;
        const int frames = 40;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < board.Count; i++)
            {
                if (random.Next(3) != 0)
                {
                    continue;
                }

                var b = board[i];
                var step = new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.4f;
                board[i] = b with { Position = b.Position + step };
                sprites[i].Transform.LocalPosition = board[i].Position;
            }

            if (random.Next(4) == 0)
            {
                int i = random.Next(board.Count);
                board[i] = board[i] with { Tint = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()) };
                sprites[i].Color = board[i].Tint;
            }

            if (turns.Next(4) == 0)
            {
                // Only roots: a turned parent would carry its children into other batches every time.
                int i = turns.Next(40);
                board[i] = board[i] with { Euler = new Vector3(0, turns.Next(90), 0) };
                sprites[i].Transform.LocalEulerAngles = board[i].Euler;
            }

            var inPlace = Quads(_backend, _world);
            var order = renderer.DrawOrder();
            RenderState.Changed();
            var rebuilt = Quads(_backend, _world);
            Assert.Equal(order, renderer.DrawOrder());
            Assert.Equal(rebuilt.Count, inPlace.Count);
            for (int c = 0; c < rebuilt.Count; c++)
            {
                Assert.Same(rebuilt[c].Texture, inPlace[c].Texture);
                Assert.Equal(rebuilt[c].Vertices!, inPlace[c].Vertices!);
            }
        }

        // Part of the frames are brought up to date in place (a sprite moving into another batch, a parent moving a
        // child into view or out of it builds again), so both paths were compared.
        Assert.True(renderer.UpdateCount - updates >= frames / 10, $"{renderer.UpdateCount - updates} of {frames} in place");

        var last = Quads(_backend, _world);
        var freshBackend = new HeadlessBackend { Width = 200, Height = 100 };
        freshBackend.HeadlessGraphics.RecordVertices = true;
        using var fresh = new World(freshBackend);
        BuildBoard(board, _texture, second, twoCameras);
        var expected = Quads(freshBackend, fresh);
        Assert.Equal(expected.Count, last.Count);
        for (int c = 0; c < expected.Count; c++)
        {
            Assert.Same(expected[c].Texture, last[c].Texture);
            var want = expected[c].Vertices!;
            var got = last[c].Vertices!;
            Assert.Equal(want.Length, got.Length);
            for (int v = 0; v < want.Length; v++)
            {
                Assert.Equal(want[v].Color, got[v].Color);
                Assert.Equal(want[v].Uv, got[v].Uv);
                Assert.True(Vector2.Distance(want[v].Position, got[v].Position) < 1e-3f, $"call {c} vertex {v}: {want[v].Position} vs {got[v].Position}");
            }
        }
    }

    // One frame brought up to date in place, then built again from the start: both draw the same, in the same order.
    private void AssertInPlaceDrawsWhatBuildingAgainDraws(WorldRenderer renderer)
    {
        int updates = renderer.UpdateCount;
        var inPlace = Frame();
        Assert.Equal(updates + 1, renderer.UpdateCount);
        var order = renderer.DrawOrder();
        RenderState.Changed();
        var rebuilt = Frame();
        Assert.Equal(order, renderer.DrawOrder());
        Assert.Equal(rebuilt.Count, inPlace.Count);
        for (int c = 0; c < rebuilt.Count; c++)
        {
            Assert.Same(rebuilt[c].Texture, inPlace[c].Texture);
            Assert.Equal(rebuilt[c].Vertices!, inPlace[c].Vertices!);
        }
    }

    // Mirrored pairs of units at one depth from a camera on their axis (a board seen from its middle), each frame
    // nudged to one side and back: every other frame the right one of each pair lies farther, in between the two
    // tie and keep the order they were enabled in, so the pairs trade places frame after frame (as neighbours in
    // one batch). Each frame is brought up to date in place and draws what building again draws; also when one
    // unit is turned or retinted in the same frame as its move, under an orthographic camera, and when every unit
    // looks its own (its own tint, every other one flipped), so a trade that moved only the corners would show.
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, false)]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(false, 1, true)]
    public void Mirrored_units_trading_places_as_they_move_draw_what_building_again_draws(bool orthographic, int alsoChanged, bool ownLooks)
    {
        MakeCamera(orthographic);
        var units = new List<SpriteRenderer>();
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                float x = 0.4f + column * 0.9f, z = 4 + row * 1.3f;
                units.Add(MakeSprite(new Vector3(-x, row * 0.3f - 0.3f, z), Color.White));
                units.Add(MakeSprite(new Vector3(x, row * 0.3f - 0.3f, z), Color.White));
            }
        }

        if (ownLooks)
        {
            for (int i = 0; i < units.Count; i++)
            {
                units[i].Color = new Color(i / (float)units.Count, 1 - i / (float)units.Count, 0.5f);
                units[i].FlipX = i % 2 == 1;
            }
        }

        var renderer = WorldRenderer.For(_world);
        Frame();
        var start = units.Select(u => u.Transform.LocalPosition).ToArray();
        var previous = renderer.DrawOrder();
        int reordered = 0;
        const int frames = 12;
        for (int f = 0; f < frames; f++)
        {
            float step = f % 2 == 0 ? 0.01f : 0;
            for (int i = 0; i < units.Count; i++)
            {
                // The right one of a pair also steps back, so an orthographic camera sees it farther too.
                bool right = i % 2 == 1;
                units[i].Transform.LocalPosition = start[i] + new Vector3(step, 0, right ? step : 0);
            }

            var changed = units[f * 5 % units.Count];
            if (alsoChanged == 1)
            {
                changed.Transform.LocalEulerAngles = new Vector3(0, 0, f * 7);
            }
            else if (alsoChanged == 2)
            {
                changed.Color = new Color(1, f / (float)frames, 0);
            }

            AssertInPlaceDrawsWhatBuildingAgainDraws(renderer);
            var order = renderer.DrawOrder();
            if (!order.SequenceEqual(previous))
            {
                reordered++;
            }

            previous = order;
        }

        Assert.True(reordered >= frames - 1, $"the order changed in {reordered} of {frames} frames");
    }

    // Mirrored pairs of units that all show one sprite alike trade places every frame, brought up to date in place
    // frame after frame; one of them is retinted or flipped on the way. Each quad drawn shows the colour and the
    // texture corners of the unit drawn in its place, also in the frames after the change, and the last frame draws
    // what building again draws.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_unit_that_stops_looking_like_the_others_keeps_its_own_look_as_it_trades_places(bool flip)
    {
        MakeCamera(false);
        var units = new List<SpriteRenderer>();
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                float x = 0.4f + column * 0.9f, z = 4 + row * 1.3f;
                units.Add(MakeSprite(new Vector3(-x, row * 0.3f - 0.3f, z), Color.White));
                units.Add(MakeSprite(new Vector3(x, row * 0.3f - 0.3f, z), Color.White));
            }
        }

        var renderer = WorldRenderer.For(_world);
        Frame();
        var start = units.Select(u => u.Transform.LocalPosition).ToArray();
        var previous = renderer.DrawOrder();
        int reordered = 0;
        const int frames = 9;
        List<DrawCommand> drawn = new();
        for (int f = 0; f < frames; f++)
        {
            float step = f % 2 == 0 ? 0.01f : 0;
            for (int i = 0; i < units.Count; i++)
            {
                units[i].Transform.LocalPosition = start[i] + new Vector3(step, 0, 0);
            }

            if (f == 1)
            {
                if (flip)
                {
                    units[7].FlipX = true;
                }
                else
                {
                    units[7].Color = new Color(1, 0, 0);
                }
            }

            int updates = renderer.UpdateCount;
            drawn = Frame();
            Assert.Equal(updates + 1, renderer.UpdateCount);
            var order = renderer.DrawOrder();
            var vertices = drawn.SelectMany(q => q.Vertices!).ToList();
            Assert.Equal(4 * order.Count, vertices.Count);
            for (int j = 0; j < order.Count; j++)
            {
                var unit = (SpriteRenderer)order[j];
                float u0 = unit.FlipX ? 1 : 0, u1 = 1 - u0;
                var uvs = new[] { new Vector2(u0, 0), new Vector2(u0, 1), new Vector2(u1, 1), new Vector2(u1, 0) };
                for (int v = 0; v < 4; v++)
                {
                    Assert.Equal(unit.Color, vertices[4 * j + v].Color);
                    Assert.Equal(uvs[v], vertices[4 * j + v].Uv);
                }
            }

            if (!order.SequenceEqual(previous))
            {
                reordered++;
            }

            previous = order;
        }

        Assert.True(reordered >= frames - 1, $"the order changed in {reordered} of {frames} frames");
        RenderState.Changed();
        var rebuilt = Frame();
        Assert.Equal(rebuilt.Select(q => q.Vertices!), drawn.Select(q => q.Vertices!));
    }

    // A unit slid partly behind a perspective camera (turned, so its near edge crosses the near plane first) and
    // back in front: each frame draws what building again draws.
    [Fact]
    public void A_unit_sliding_partly_behind_the_camera_and_back_draws_what_building_again_draws()
    {
        var camera = MakeCamera(false);
        var unit = MakeSprite(new Vector3(0, 0, 3), Color.White);
        unit.Transform.LocalEulerAngles = new Vector3(0, 70, 0);
        MakeSprite(new Vector3(0.5f, 0, 4), new Color(1, 0, 0));
        var renderer = WorldRenderer.For(_world);
        Frame();
        float near = camera.NearClipPlane;
        foreach (float z in new[] { 2f, near + 0.05f, near - 0.05f, 1f, 3f })
        {
            unit.Transform.LocalPosition = new Vector3(0, 0, z);
            int builds = renderer.RebuildCount, updates = renderer.UpdateCount;
            var drawn = Frame();
            bool inPlace = renderer.UpdateCount == updates + 1;
            Assert.True(inPlace || renderer.RebuildCount == builds + 1);
            var order = renderer.DrawOrder();
            RenderState.Changed();
            var rebuilt = Frame();
            Assert.Equal(order, renderer.DrawOrder());
            Assert.Equal(rebuilt.Select(q => q.Vertices!), drawn.Select(q => q.Vertices!));
        }
    }

    // The others drawn or not: moves of drawn root sprites are logged as their slide entries, the rest as themselves,
    // and both count to the limit.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void More_moves_between_two_drawings_than_the_log_keeps_build_from_the_start(bool othersDrawn)
    {
        MakeCamera(true);
        var sprite = MakeSprite(new Vector3(0, 0, 1), Color.White);
        var renderer = WorldRenderer.For(_world);
        // Drawn others show another texture below the sprite, in a call of their own.
        var second = new HeadlessTexture(8, 8, new byte[8 * 8 * 4]);
        var others = Enumerable.Range(0, RenderChanges.Limit).Select(i =>
        {
            var o = new SceneObject("o" + i);
            if (othersDrawn)
            {
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = Sprite.Create(second);
                r.SortingOrder = -1;
            }

            return o;
        }).ToList();
        List<DrawCommand> SpriteCalls(List<DrawCommand> calls) => calls.Where(c => ReferenceEquals(c.Texture, _texture)).ToList();
        Frame();
        int builds = renderer.RebuildCount, updates = renderer.UpdateCount;
        sprite.Transform.Position = new Vector3(1, 0, 1);
        foreach (var o in others)
        {
            o.Transform.Position = Vector3.One;
        }

        var moved = SpriteCalls(Frame()).Single().Bounds;
        Assert.Equal(builds + 1, renderer.RebuildCount);
        Assert.Equal(updates, renderer.UpdateCount);
        // The sprite drawn where it went: one unit to the right is 10 pixels in a 10-unit-high view of 100 pixels.
        sprite.Transform.Position = new Vector3(0, 0, 1);
        var back = SpriteCalls(Frame()).Single().Bounds;
        Assert.Equal(updates + 1, renderer.UpdateCount);
        Assert.Equal(10f, moved.X - back.X, 3);
    }

    // A moved leaf's renderer is found from its transform until the next build: a child added later, or a second
    // renderer on the object, builds again, and from then on the object's moves carry both.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moved_object_that_gained_a_child_or_a_second_renderer_draws_both_where_a_build_draws_them(bool child)
    {
        MakeCamera(false);
        var sprite = MakeSprite(new Vector3(0, 0, 5), Color.White);
        var renderer = WorldRenderer.For(_world);
        Frame();
        sprite.Transform.Position = new Vector3(0.5f, 0, 5);
        Frame();
        if (child)
        {
            var other = MakeSprite(Vector3.Zero, new Color(1, 0, 0));
            other.SceneObject.SetParent(sprite.SceneObject, worldPositionStays: false);
            other.Transform.LocalPosition = new Vector3(1, 0, 0);
        }
        else
        {
            var mesh = sprite.SceneObject.AddComponent<MeshRenderer>();
            mesh.Mesh = "Quad";
        }

        Frame();
        int updates = renderer.UpdateCount;
        sprite.Transform.Position = new Vector3(-0.5f, 0.25f, 5);
        var inPlace = Frame();
        Assert.Equal(updates + 1, renderer.UpdateCount);
        RenderState.Changed();
        var rebuilt = Frame();
        Assert.Equal(rebuilt.Count, inPlace.Count);
        Assert.Equal(rebuilt.Sum(q => q.Vertices!.Length), inPlace.Sum(q => q.Vertices!.Length));
        for (int c = 0; c < rebuilt.Count; c++)
        {
            Assert.Equal(rebuilt[c].Vertices!, inPlace[c].Vertices!);
        }

        // And the sprite did go: left by one unit at a distance of 5 is 10 pixels.
        sprite.Transform.Position = new Vector3(0.5f, 0.25f, 5);
        var right = Frame();
        Assert.Equal(10f, right.SelectMany(q => q.Vertices!).Min(v => v.Position.X) - rebuilt.SelectMany(q => q.Vertices!).Min(v => v.Position.X), 3);
    }

    [Fact]
    public void A_world_that_draws_nothing_keeps_no_log_of_moves()
    {
        using var bare = new World();
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = Vector3.One;
        Assert.Equal(1, bare.RenderChanges.Moved.Length);
        bare.Step(0.02f);
        Assert.Equal(0, bare.RenderChanges.Moved.Length);
        // It lost track instead: whoever draws next builds from the start.
        Assert.True(bare.RenderChanges.Overflowed);
    }

    [Fact]
    public void A_sprite_moving_through_a_camera_canvas_plane_draws_on_its_new_side()
    {
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var camera = MakeCamera(false);
        var sprite = MakeSprite(new Vector3(0, 0, 20), red);
        var onCamera = new SceneObject("on camera").AddComponent<Canvas>();
        onCamera.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        onCamera.WorldCamera = camera;
        onCamera.PlaneDistance = 10;
        AddImage(onCamera, blue);
        Assert.Equal(new[] { red, blue }, FirstColours(Frame()));
        sprite.Transform.Position = new Vector3(0, 0, 5);
        Assert.Equal(new[] { blue, red }, FirstColours(Frame()));
        sprite.Transform.Position = new Vector3(0, 0, 15);
        Assert.Equal(new[] { red, blue }, FirstColours(Frame()));
    }

    private static void AddImage(Canvas canvas, Color color)
    {
        var o = new SceneObject("image");
        o.SetParent(canvas.SceneObject, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(50, 50);
        o.AddComponent<Image>().Color = color;
    }

    private static Color[] FirstColours(List<DrawCommand> quads) =>
        quads.SelectMany(q => q.Vertices!.Where((_, i) => i % 4 == 0).Select(v => v.Color)).ToArray();

    // _Rate, then (texture index, alpha) of each pass the headless stand-in of the blend draws, 0 = the sprite's own.
    [Theory]
    [InlineData(0f, new[] { 0 }, new[] { 1f })]
    [InlineData(0.25f, new[] { 0, 1 }, new[] { 1f, 0.25f })]
    [InlineData(1f, new[] { 1 }, new[] { 1f })]
    [InlineData(1.5f, new[] { 1, 2 }, new[] { 1f, 0.5f })]
    [InlineData(2f, new[] { 2 }, new[] { 1f })]
    [InlineData(7f, new[] { 2 }, new[] { 1f })]
    [InlineData(-1f, new[] { 0 }, new[] { 1f })]
    public void The_rate_blend_shows_the_textures_named_by_its_rate_tinted_by_the_main_colour(float rate, int[] textures, float[] alphas)
    {
        MakeCamera(true);
        var second = new HeadlessTexture(8, 8, new byte[8 * 8 * 4]);
        var third = new HeadlessTexture(8, 8, new byte[8 * 8 * 4]);
        var sprite = MakeSprite(new Vector3(0, 0, 1), Color.White, material: new Material(Shader.RateBlend));
        sprite.Material.SetNativeTexture("_SecondTex", second);
        sprite.Material.SetNativeTexture("_ThirdTex", third);
        sprite.Material.SetFloat("_Rate", rate);
        sprite.Material.SetColor("_MainColor", new Color(1, 0.5f, 1, 0.8f));
        var passes = Frame();

        var all = new Rookery.Engine.Platform.ITexture[] { _texture, second, third };
        Assert.Equal(textures.Select(i => all[i]), passes.Select(p => p.Texture));
        Assert.Equal(alphas.Select(a => a * 0.8f), passes.Select(p => p.Vertices![0].Color.A));
        Assert.All(passes, p => Assert.Equal(0.5f, p.Vertices![0].Color.G));
    }

    [Fact]
    public void A_main_colour_shader_tints_and_fades_and_a_mesh_does_not_tint_twice()
    {
        MakeCamera(true);
        var sprite = MakeSprite(new Vector3(-2, 0, 1), new Color(0.5f, 1, 1), material: new Material(Shader.MainColor));
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        mesh.Transform.Position = new Vector3(2, 0, 1);
        mesh.Material = new Material(Shader.MainColor);
        mesh.Material.SetColor("_MainColor", new Color(1, 1, 1, 0.25f));
        var plain = Frame();
        Assert.Equal(new Color(0.5f, 1, 1), plain[0].Vertices![0].Color);

        sprite.Material.SetColor("_MainColor", new Color(1, 0, 1, 0.5f));
        var quads = Frame();
        Assert.Equal(new Color(0.5f, 0, 1, 0.5f), quads[0].Vertices![0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), quads[1].Vertices![0].Color);
    }

    [Fact]
    public void Quads_kept_from_the_last_build_follow_a_parents_move_the_cameras_move_and_a_mesh_materials_colour()
    {
        // Orthographic size 5 in a 100 pixel high window: 10 pixels per unit.
        var camera = MakeCamera(true);
        var parent = new SceneObject("parent");
        var sprite = MakeSprite(new Vector3(0, 0, 1), Color.White);
        sprite.SceneObject.SetParent(parent);
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        mesh.Transform.Position = new Vector3(3, 0, 1);
        mesh.SortingOrder = 1;
        mesh.Material.SetColor("_MainColor", new Color(0, 1, 0));
        float X() => Frame()[0].Vertices![0].Position.X;

        float start = X();
        parent.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(start + 10, X(), 3);
        camera.Transform.Position = new Vector3(2, 0, 0);
        Assert.Equal(start - 10, X(), 3);

        mesh.Material.SetColor("_MainColor", new Color(0, 0, 1));
        var quads = Frame().SelectMany(q => q.Vertices!).ToList();
        Assert.Equal(new Color(0, 0, 1), quads[^1].Color);
        Assert.Equal(start - 10, quads[0].Position.X, 3);
    }
}
