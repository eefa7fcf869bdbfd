using System.Text;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Platform;

/// <summary>The data of a real-time packet: small integer keys mapped to an int, a long or a text.</summary>
public sealed class RTData
{
    readonly SortedDictionary<uint, object> _values = new();

    public RTData SetInt(uint key, int value) { _values[key] = value; return this; }
    public RTData SetLong(uint key, long value) { _values[key] = value; return this; }
    public RTData SetString(uint key, string value) { _values[key] = value; return this; }

    /// <summary>The int at a key; no value when the key is absent or holds a text.</summary>
    public int? GetInt(uint key) => _values.TryGetValue(key, out var v) ? v switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => null,
    } : null;

    public long? GetLong(uint key) => _values.TryGetValue(key, out var v) ? v switch
    {
        int i => i,
        long l => l,
        _ => null,
    } : null;

    /// <summary>The text at a key; null when the key is absent.</summary>
    public string? GetString(uint key) => _values.TryGetValue(key, out var v) ? v as string : null;

    public bool Has(uint key) => _values.ContainsKey(key);
    public IEnumerable<KeyValuePair<uint, object>> Entries => _values;
    public int Count => _values.Count;

    public override string ToString()
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in _values)
        {
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(k).Append(':');
            if (v is string s) sb.Append('"').Append(s).Append('"');
            else sb.Append(v);
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>A received real-time packet.</summary>
public sealed class RTPacket
{
    public RTPacket(int opCode, int sender, RTData data) { OpCode = opCode; Sender = sender; Data = data; }
    public int OpCode { get; }
    /// <summary>The peer id of the sender (0 for the server).</summary>
    public int Sender { get; }
    public RTData Data { get; }
    public override string ToString() => "opCode: " + OpCode + ", sender: " + Sender + ", data: " + Data;
}

/// <summary>
/// The backend's real-time client. Configure with the session's host, port and access token and the four callbacks,
/// then connect. All callbacks run inside <see cref="Pump"/>, called once per frame on the main thread:
/// an exception in the packet callback ends that frame's packet step; packets still queued run in the next frame.
/// </summary>
public interface IRealtimeClient : IDisposable
{
    void Configure(string host, int port, string accessToken,
        Action<int> onPlayerConnect, Action<int> onPlayerDisconnect, Action<bool> onReady, Action<RTPacket> onPacket);

    void Connect();
    void Disconnect();
    bool IsConnected { get; }

    /// <summary>Sends a packet reliably to the given peers.</summary>
    void SendData(int opCode, RTData data, IReadOnlyList<int> targetPeers);

    void Pump();
}
