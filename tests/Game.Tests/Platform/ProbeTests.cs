using CardTable.Engine;
using CardTable.Game.Platform;

namespace CardTable.Game.Tests;

/// <summary>The probe page's answer is the device's network reachability; while the backend's address is not known the probe waits for it.</summary>
public class ProbeTests
{
    [Fact]
    public void The_probe_waits_for_the_backends_address_then_fetches_its_ping_page()
    {
        using var fx = new SceneFixture();
        // Continuations run inside SetResult, so the simulated clock needs no real wait.
        var address = new TaskCompletionSource<Uri>();
        GameServices.SetBackendAddress(address.Task);
        Assert.Null(GameServices.BackendAddress);

        var fetch = GameServices.Probe();
        fx.Host.Step();
        Assert.False(fetch.isDone);
        Assert.Equal(0, fx.Probe.Fetches);

        address.SetResult(new Uri("http://127.0.0.1:5080/"));
        fx.Host.Step();
        Assert.True(fetch.isDone);
        Assert.Null(fetch.error);
        Assert.Equal("http://127.0.0.1:5080/ping", fx.Probe.LastAddress);
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), GameServices.BackendAddress);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_answer_from_the_probe_page_reads_as_no_network_and_an_answer_as_network(bool startFailed)
    {
        using var fx = new SceneFixture();
        if (startFailed)
        {
            // A server that never started leaves no address: the fetcher has nothing to fetch.
            GameServices.Web = new HttpWebFetcher();
            GameServices.SetBackendAddress(Task.FromException<Uri>(new IOException("the database is locked")));
        }
        else fx.Probe.Reachable = false;

        var fetch = GameServices.Probe();
        Assert.True(fetch.isDone);
        Assert.NotNull(fetch.error);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.True(fx.Logged("network: not reachable (" + fetch.error + ")"));

        if (startFailed) return;
        fx.Probe.Reachable = true;
        Assert.Null(GameServices.Probe().error);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        Assert.True(fx.Logged("network: reachable"));
    }
}
