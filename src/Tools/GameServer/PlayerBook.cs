using System.Text.Json;

namespace Rookery.Tools.GameServer;

/// <summary>
/// Every player the server has seen, by user id; thread-safe (sessions run on worker threads). With a state file
/// the book is read from it at start and written back after each change (whole file, replaced atomically).
/// </summary>
public sealed class PlayerBook
{
    private readonly Dictionary<ulong, PlayerRecord> _players = new();
    private readonly string? _file;
    private readonly object _gate = new();

    /// <summary>Makes a book, read from a state file when one is given and exists.</summary>
    public PlayerBook(string? file = null)
    {
        _file = file;
        if (file != null && File.Exists(file))
        {
            foreach (var p in JsonSerializer.Deserialize<List<PlayerRecord>>(File.ReadAllText(file)) ?? [])
            {
                _players[p.Uid] = p;
            }
        }
    }

    /// <summary>Runs a change on a player's record (made on first use) under the lock, saves, and returns its result.</summary>
    public T Change<T>(ulong uid, Func<PlayerRecord, T> change)
    {
        lock (_gate)
        {
            if (!_players.TryGetValue(uid, out var player))
            {
                player = new PlayerRecord { Uid = uid, Name = "棋手" + (uid % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) };
                _players[uid] = player;
            }

            var result = change(player);
            Save();
            return result;
        }
    }

    /// <summary>A copy of every record.</summary>
    public List<PlayerRecord> Snapshot()
    {
        lock (_gate)
        {
            return _players.Values.Select(p => p.Copy()).ToList();
        }
    }

    private void Save()
    {
        if (_file == null)
        {
            return;
        }

        var temp = _file + ".saving";
        File.WriteAllText(temp, JsonSerializer.Serialize(_players.Values.OrderBy(p => p.Uid).ToList()));
        File.Move(temp, _file, overwrite: true);
    }
}
