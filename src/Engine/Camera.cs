namespace CardTable.Engine;

/// <summary>An orthographic camera looking down +z; half-height 5.4 world units by default.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize { get; set; } = 5.4f;
    public Color backgroundColor { get; set; } = new(0.05f, 0.2f, 0.12f, 1f);

    public static Camera? main
    {
        get
        {
            var c = Host.Current.MainCamera;
            return c != null && c.isActiveAndEnabled ? c : null;
        }
    }

    internal override void CallEnable()
    {
        var h = Host.Current;
        if (h.MainCamera == null || !h.MainCamera.isActiveAndEnabled || CompareTag("MainCamera")) h.MainCamera = this;
    }

    internal override void CallDisable()
    {
        var h = Host.Current;
        if (h.MainCamera == this) h.MainCamera = null;
    }

    float Aspect => Screen.height == 0 ? 1f : (float)Screen.width / Screen.height;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => Screen.height == 0 ? 0 : orthographicSize * 2f / Screen.height;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float halfW = orthographicSize * Aspect;
        float sx = (world.X - p.X) / halfW * Screen.width / 2f + Screen.width / 2f;
        float sy = (world.Y - p.Y) / orthographicSize * Screen.height / 2f + Screen.height / 2f;
        return new Vector3(sx, sy, world.Z - p.Z);
    }

    /// <summary>The world point under a screen pixel; z is the camera's z plus the given distance.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float halfW = orthographicSize * Aspect;
        float wx = (screen.X - Screen.width / 2f) / (Screen.width / 2f) * halfW + p.X;
        float wy = (screen.Y - Screen.height / 2f) / (Screen.height / 2f) * orthographicSize + p.Y;
        return new Vector3(wx, wy, p.Z + screen.Z);
    }
}

public static class Screen
{
    public static int width => Host.Current.Platform.ScreenWidth;
    public static int height => Host.Current.Platform.ScreenHeight;
    public const int NeverSleep = -1;
    public static int sleepTimeout { get; set; }
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Application-level settings and services.</summary>
public static class Application
{
    public static string persistentDataPath => Host.Current.DataPath;
    public static bool runInBackground { get; set; }
    public static int targetFrameRate { get => Host.Current.Time.targetFrameRate; set => Host.Current.Time.targetFrameRate = value; }
    public static bool isPlaying => Host.HasCurrent && !Host.Current.QuitDone;
    /// <summary>The device's network reachability; a setting on desktop (tests set it).</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Quit() => Host.Current.Quit();

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("refused to open a non-web address: " + url);
            return false;
        }
        Host.Current.Platform.OpenUrl(url);
        return true;
    }

    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Screen capture into a PNG file, taken after the current frame is drawn.</summary>
public static class ScreenCapture
{
    public static void CaptureScreenshot(string path)
    {
        var h = Host.Current;
        if (!Path.IsPathRooted(path)) path = Path.Combine(h.DataPath, path);
        h.RequestCapture(path);
    }
}

/// <summary>Vibration is a no-op on desktop.</summary>
public static class Handheld
{
    public static void Vibrate() { }
}
