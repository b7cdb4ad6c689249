using Rookery.Tools.GameServer.Sproto;

namespace Rookery.Tools.GameServer;

/// <summary>The sample game's message schema: the game's own schema file, compiled into this assembly as a resource.</summary>
public static class MatchSchema
{
    private static readonly Lazy<string> TextOnce = new(() =>
    {
        using var stream = typeof(MatchSchema).Assembly.GetManifestResourceStream("Rookery.Tools.GameServer.match.sproto")
            ?? throw new InvalidOperationException("the match schema resource is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    private static readonly Lazy<SprotoSchema> SchemaOnce = new(() => SprotoSchema.Parse(TextOnce.Value));

    /// <summary>The schema text, as the game reads it.</summary>
    public static string Text => TextOnce.Value;

    /// <summary>The parsed schema.</summary>
    public static SprotoSchema Schema => SchemaOnce.Value;
}
