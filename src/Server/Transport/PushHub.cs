using System.Collections.Concurrent;
using System.Collections.Immutable;

namespace CardTable.Server.Transport;

/// <summary>A connection as the rest of the server sees it.</summary>
public interface IClientChannel
{
    /// <summary>Queues one message; false when the connection is gone.</summary>
    bool Send(byte[] frame);

    string? SessionHash { get; }

    /// <summary>Tells the client its session ended and forgets the session on this connection.</summary>
    void EndSession(string message);
}

/// <summary>Which connections each signed-in player has, for pushed messages.</summary>
public sealed class PushHub
{
    readonly ConcurrentDictionary<long, ImmutableList<IClientChannel>> _byPlayer = new();

    public void Register(long playerId, IClientChannel c)
        => _byPlayer.AddOrUpdate(playerId, _ => ImmutableList.Create(c), (_, l) => l.Contains(c) ? l : l.Add(c));

    public void Unregister(long playerId, IClientChannel c)
    {
        while (_byPlayer.TryGetValue(playerId, out var list))
        {
            var next = list.Remove(c);
            if (next.IsEmpty)
            {
                if (_byPlayer.TryRemove(new KeyValuePair<long, ImmutableList<IClientChannel>>(playerId, list))) return;
            }
            else if (_byPlayer.TryUpdate(playerId, next, list))
            {
                return;
            }
        }
    }

    /// <summary>Sends to every connection of the player; returns how many took it.</summary>
    public int Push(long playerId, byte[] frame)
    {
        if (!_byPlayer.TryGetValue(playerId, out var list)) return 0;
        int n = 0;
        foreach (var c in list)
            if (c.Send(frame)) n++;
        return n;
    }

    public bool IsOnline(long playerId) => _byPlayer.ContainsKey(playerId);

    public IEnumerable<IClientChannel> All => _byPlayer.Values.SelectMany(l => l).Distinct();

    public void EndSession(long playerId, string sessionHash, string message)
    {
        if (!_byPlayer.TryGetValue(playerId, out var list)) return;
        foreach (var c in list)
            if (c.SessionHash == sessionHash) c.EndSession(message);
    }
}
