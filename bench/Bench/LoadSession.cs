/*
 * Opens a web socket, signs in over it, and then reads messages until it closes, calling the
 * subclass's hooks from the receive loop. SignInAsync must come first, since it creates the socket
 * SendAsync uses; it waits on _signedIn, which OnMessage completes when the auth reply arrives.
 * The bytes given to the hooks lie in a buffer reused for the next message, so a subclass must
 * copy what it keeps. A slow hook also delays the reading, and so the timestamps, of later
 * messages.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using CardTable.Server;

namespace CardTable.Bench;

/// <summary>A signed-in backend session of the load, on its own socket: it signs in as a new device, then its
/// receive loop hands each reply and each pushed message to the subclass.</summary>
abstract class LoadSession : IDisposable
{
    readonly Uri _uri;
    /// <summary>
    /// Without this option, completing the task could run the code after SignInAsync inside the
    /// receive loop and hold it up.
    /// </summary>
    readonly TaskCompletionSource _signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    ClientWebSocket _ws = null!;

    protected LoadSession(Uri uri) => _uri = uri;

    public async Task SignInAsync()
    {
        _ws = await LoadSockets.ConnectAsync(_uri, CancellationToken.None);
        // Not awaited, as it runs for the life of the socket. Its finally block reports an early
        // close through _signedIn.
        _ = ReceiveLoopAsync();
        await SendAsync("{\"t\":\"auth\",\"id\":0,\"device\":\"" + Tokens.NewToken() + "\",\"scriptData\":{\"clientVersion\":\"bench\",\"gameVersion\":2}}");
        await _signedIn.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    public Task SendAsync(string json) => SendAsync(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Sends one complete message. A web socket allows only one send at a time, so callers must
    /// await each before starting the next.
    /// </summary>
    public Task SendAsync(byte[] utf8) => _ws.SendAsync(utf8, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>A reply of type <paramref name="type"/> ("reply" for events) to request <paramref name="id"/>, read at
    /// <paramref name="at"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    protected virtual void OnReply(string type, int id, bool error, ReadOnlySpan<byte> utf8, long at)
    {
    }

    /// <summary>A message the server pushed ({"t":"msg","data":ENVELOPE}).</summary>
    protected virtual void OnPush(ReadOnlySpan<byte> utf8)
    {
    }

    async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Doubles a full buffer, so messages over 64 KB are still read whole. It is
                    // never shrunk again.
                    if (n == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await _ws.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    n += r.Count;
                } while (!r.EndOfMessage);
                OnMessage(buffer.AsSpan(0, n), System.Diagnostics.Stopwatch.GetTimestamp());
            }
        }
        catch (WebSocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            // Has no effect after a completed sign-in; before one, it makes SignInAsync fail at
            // once instead of after its 60 second timeout.
            _signedIn.TrySetException(new InvalidOperationException("the backend socket closed before the sign-in"));
        }
    }

    void OnMessage(ReadOnlySpan<byte> utf8, long at)
    {
        var r = new Utf8JsonReader(utf8);
        r.Read();
        string? t = null;
        int id = -1;
        bool error = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // Reading stops at "error", so "t" and "id" must come before it in the message. Other
            // values are skipped whole, nested objects included.
            if (r.ValueTextEquals("t"u8)) { r.Read(); t = r.GetString(); }
            else if (r.ValueTextEquals("id"u8)) { r.Read(); id = r.GetInt32(); }
            else if (r.ValueTextEquals("error"u8)) { error = true; break; }
            else { r.Read(); r.Skip(); }
        }
        switch (t)
        {
            case "auth":
                if (error) _signedIn.TrySetException(new InvalidOperationException("sign-in refused: " + Encoding.UTF8.GetString(utf8)));
                else _signedIn.TrySetResult();
                break;
            case "msg":
                OnPush(utf8);
                break;
            case null:
                break;
            default:
                // A message without an id keeps the initial -1 and is dropped.
                if (id >= 0) OnReply(t, id, error, utf8, at);
                break;
        }
    }

    public void Dispose()
    {
        // The socket is null if connecting failed or was never tried. Abort ends a pending
        // receive, which lets the loop finish.
        _ws?.Abort();
        _ws?.Dispose();
    }
}
