namespace Rookery.Engine.Scenes;

/// <summary>Finds the known name a misspelt one was most likely meant to be, for "did you mean" hints.</summary>
public static class NearNames
{
    /// <summary>
    /// The candidate closest to <paramref name="name"/> by edit distance (letter case ignored), when it is close enough
    /// to be a slip: at most a third of the name's letters differ (at least 1, at most 3). Null when none is.
    /// </summary>
    public static string? Suggest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int limit = Math.Clamp(name.Length / 3, 1, 3);
        foreach (var c in candidates)
        {
            if (c == name)
            {
                continue;
            }

            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d <= limit && (d < bestDistance || (d == bestDistance && string.CompareOrdinal(c, best) < 0)))
            {
                best = c;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>" (did you mean 'X'?)" for a near candidate, else empty: ready to append to a message.</summary>
    public static string Hint(string name, IEnumerable<string> candidates) =>
        Suggest(name, candidates) is { } near ? $" (did you mean '{near}'?)" : string.Empty;

    /// <summary>Levenshtein distance, with a swap of two neighbouring letters counted as one edit.</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (int j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }
}
