namespace CardTable.Game.Platform;

/// <summary>Pages of the backend's web server for the clients that fetch them once its address is known.</summary>
internal static class ServerPages
{
    /// <summary>The backend's address with a closing "/", so that pages resolve below it.</summary>
    public static Task<Uri> Base(Task<Uri> serverAddress)
        => serverAddress.ContinueWith(t => WithSlash(t.GetAwaiter().GetResult()), TaskContinuationOptions.ExecuteSynchronously);

    static Uri WithSlash(Uri u) => u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");

    /// <summary>A page below the base; a backend that never got an address fails like an unreachable one.</summary>
    public static async Task<Uri> Page(Task<Uri> serverBase, string path)
    {
        try
        {
            return new Uri(await serverBase.ConfigureAwait(false), path);
        }
        catch (Exception e)
        {
            throw new HttpRequestException("the backend has no address: " + e.GetBaseException().Message, e);
        }
    }
}
