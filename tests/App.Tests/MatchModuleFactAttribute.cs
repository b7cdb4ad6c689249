namespace Rookery.App.Tests;

/// <summary>A test of the sample's own match module: skipped, saying why, while the sample has none yet.</summary>
public sealed class MatchModuleFactAttribute : FactAttribute
{
    public MatchModuleFactAttribute()
    {
        if (!File.Exists(SampleSource.MatchModule))
        {
            Skip = "the sample has no match module yet (samples/autochess/lua/game/match/match.lua): the match part of the end-to-end run waits for it";
        }
    }
}
