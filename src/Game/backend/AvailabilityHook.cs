using CardTable.Game.Platform;

namespace CardTable.Game.Backend;

/// <summary>A handler on the backend client's availability notices: added at most once, and removed from the client
/// it was added to.</summary>
internal sealed class AvailabilityHook
{
    IBackendClient? _backend;

    /// <summary>The handler is on the client.</summary>
    public bool IsOn => _backend != null;

    public void Add(Action<bool> handler)
    {
        if (_backend != null) return;
        _backend = GameServices.Backend;
        _backend.Availability += handler;
    }

    public void Remove(Action<bool> handler)
    {
        if (_backend == null) return;
        _backend.Availability -= handler;
        _backend = null;
    }
}
