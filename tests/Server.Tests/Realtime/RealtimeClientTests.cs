/*
 * Checks when the real-time client hands events to its owner: packets wait until Pump runs, and a
 * client configured without a host still reports a ready event of false. The first test uses a
 * started Duel on the fixture's server; the second connects to nothing.
 */
using CardTable.Game.Platform;

namespace CardTable.Server.Tests.Realtime;

public sealed class RealtimeClientTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    [Fact]
    public async Task Packets_reach_the_game_only_in_the_frame_step_and_a_failing_handler_ends_that_step()
    {
        await using var d = await Duel.MatchAsync(f);
        await d.StartAsync();
        for (int i = 1; i <= 3; i++) d.A.Send(215, new RTData().SetString(1, "line " + i));
        // The sender's echoes come after the other player's copies went out.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Only A is pumped here, because Duel.Until would pump B as well and deliver the packets
        // whose absence is checked below.
        while (d.A.Packets.Count(p => p.OpCode == 118) < 3 && DateTime.UtcNow < deadline)
        {
            d.A.Pump();
            await Task.Delay(2);
        }
        await Task.Delay(50);
        Assert.DoesNotContain(d.B.Packets, p => p.OpCode == 118);

        bool thrown = false;
        d.B.OnPacket = p =>
        {
            if (p.OpCode != 118 || thrown) return;
            thrown = true;
            throw new InvalidOperationException("handler fault");
        };
        d.B.Rt.Pump();
        Assert.True(thrown);
        Assert.DoesNotContain(d.B.Packets, p => p.OpCode == 118);
        d.B.Rt.Pump();
        Assert.Equal(new[] { "line 2", "line 3" }, d.B.Packets.Where(p => p.OpCode == 118).Select(p => p.Data.GetString(2)));
    }

    [Fact]
    public async Task A_client_that_is_not_configured_reports_a_session_that_is_not_ready()
    {
        using var c = new RealtimeClient();
        var ready = new List<bool>();
        c.Configure("", 0, "", _ => { }, _ => { }, ready.Add, _ => { });
        c.Connect();
        c.Pump();
        Assert.Equal(new[] { false }, ready);
        Assert.False(c.IsConnected);
        c.SendData(201, new RTData(), new[] { 1 }); // dropped, no failure
        await Task.CompletedTask;
    }
}
