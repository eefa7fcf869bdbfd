using System.Collections;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

// Start-up, shut-down and the small services of the state object.
public partial class UltimateController
{
    /// <summary>The wall clock's time now in UTC: <see cref="GetNetTime"/>, the save file and the snapshot ages.</summary>
    internal static DateTime UtcNow => Host.Current.WallClock.GetUtcNow().UtcDateTime;

    /// <summary>Address of the page whose "date" header <see cref="GetTimeCoroutine"/> reads; the probe page when not set.</summary>
    public static string? timePageAddress;

    /// <summary>How long the bug-report screenshot is waited for, in real seconds.</summary>
    internal const float ScreenShotTimeout = 5f;

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    bool _preferencesSent;

    /// <summary>Replaces the six item catalogues with the items, in their order, each in the catalogue of its type
    /// (1 frames, 2 charms, 3 card fronts, 4 card backs, 5 emoticons, 6 backgrounds; any other type in none).</summary>
    internal void SetCatalogues(IEnumerable<Item> items)
    {
        allFrames = new List<Item>();
        allCharms = new List<Item>();
        allCardFronts = new List<Item>();
        allCardBacks = new List<Item>();
        allEmoticons = new List<Item>();
        allBgs = new List<Item>();
        foreach (var item in items)
        {
            var list = item.type switch
            {
                1 => allFrames,
                2 => allCharms,
                3 => allCardFronts,
                4 => allCardBacks,
                5 => allEmoticons,
                6 => allBgs,
                _ => null,
            };
            list?.Add(item);
        }
    }

    protected override void Start()
    {
        Application.runInBackground = true;
        Screen.sleepTimeout = Screen.NeverSleep;
        myCards = new List<Cards>();
        discards = new List<Cards>();
        deadwoods = new List<Cards>();
        sets = new List<List<Cards>>();
        Application.targetFrameRate = 60;
    }

    protected override void OnApplicationQuit()
    {
        Save();
        // The preferences go out while the app still runs its last frames; at the final disable the
        // menu's objects are already gone.
        SendPreferences();
    }

    protected override void OnDisable()
    {
        SendPreferences();
        StopAllCoroutines();
        CancelInvoke();
    }

    // Sends the profile and the settings as USER_PREFERENCES "Save" through the menu controller, once per run.
    void SendPreferences()
    {
        if (_preferencesSent) return;
        var menu = GameObject.FindGameObjectWithTag("MainMenuController")?.GetComponent<MainMenuController>();
        if (menu == null) return;
        _preferencesSent = true;
        var preference = new PreferenceSaveLoadClass { profile = playerProfileClass, settings = settingsClass };
        menu.SaveLoad("Save", preference, true);
    }

    /// <summary>Keeps the message and shows it in the menu's error pop-up 0.5 s later; a newer message replaces a waiting one.</summary>
    public void ShowErrorMessage(string errMes)
    {
        _errMes = errMes;
        if (!IsInvoking(nameof(ShowErrorMessagee))) Invoke(nameof(ShowErrorMessagee), 0.5f);
    }

    /// <summary>The delayed step of <see cref="ShowErrorMessage"/>: outside the menu the message is dropped.</summary>
    public void ShowErrorMessagee()
    {
        GameObject.Find("Controller")?.GetComponent<MainMenuController>()?.ShowErrorMessage(_errMes ?? "");
    }

    /// <summary>Captures the screen for a bug report into "Screenshot.png" and puts the picture into <see cref="bug"/>.</summary>
    public void ScreenShot() => StartScreenShot(Screen.width, Screen.height);

    /// <summary>The same with a fixed 256 by 256 picture area.</summary>
    public void ScreenShotDummy() => StartScreenShot(256, 256);

    void StartScreenShot(int width, int height)
    {
        string path = Application.persistentDataPath + "/Screenshot.png";
        try
        {
            // An old capture must not pass for the new one.
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("old screenshot cannot be removed: " + e.Message);
            return;
        }
        ScreenCapture.CaptureScreenshot(path);
        StartCoroutine(WaitForScreenShot(path, width, height));
    }

    IEnumerator WaitForScreenShot(string path, int width, int height)
    {
        float deadline = Time.realtimeSinceStartup + ScreenShotTimeout;
        while (true)
        {
            if (File.Exists(path))
            {
                Sprite? picture = null;
                try
                {
                    var (w, h, rgba) = PictureDecoder.Decode(File.ReadAllBytes(path));
                    picture = Crop(rgba, w, h, width, height);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // Still being written: try again next frame.
                }
                if (picture != null)
                {
                    bug = picture;
                    yield break;
                }
            }
            if (Time.realtimeSinceStartup > deadline)
            {
                Log.Warning("screenshot was not written in time: " + path);
                yield break;
            }
            yield return null;
        }
    }

    // The picture of the rectangle from the bottom-left corner, pivot (0, 0).
    static Sprite Crop(byte[] rgba, int w, int h, int width, int height)
    {
        int cw = Math.Clamp(width, 1, w), ch = Math.Clamp(height, 1, h);
        var pixels = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++)
            Buffer.BlockCopy(rgba, ((h - ch + y) * w) * 4, pixels, y * cw * 4, cw * 4);
        return new Sprite("bug", cw, ch, pixels) { pivot = new Vector2(0, 0) };
    }

    /// <summary>The current UTC time of the device's clock.</summary>
    public DateTime GetNetTime() => UtcNow;

    /// <summary>The current UTC time as milliseconds since 1970-01-01, counted in whole seconds.</summary>
    public long GetNetTimeInMiliseconds()
    {
        long ticks = GetNetTime().ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks;
        return ticks / TimeSpan.TicksPerSecond * 1000;
    }

    /// <summary>Waits <paramref name="sec"/> seconds, then runs <paramref name="action"/> once.</summary>
    public IEnumerator CountdownCoroutine(float sec, Action action)
    {
        yield return new WaitForSeconds(sec);
        action();
    }

    /// <summary>Waits a frame, fetches the time page and gives its "date" header (null when there is none) to <paramref name="action"/>.</summary>
    public IEnumerator GetTimeCoroutine(Action<string?> action)
    {
        yield return null;
        string? address = timePageAddress ?? GameServices.ProbeAddress;
        if (!Application.IsWebAddress(address))
        {
            action(null);
            yield break;
        }
        var request = Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
        while (!request.IsCompleted) yield return null;
        string? date = null;
        if (request.IsCompletedSuccessfully)
        {
            using var response = request.Result;
            if (response.Headers.TryGetValues("Date", out var values)) date = values.FirstOrDefault();
        }
        else Log.Warning("time page not reached: " + request.Exception?.GetBaseException().Message);
        action(date);
    }

    /// <summary>Stops every timed routine of the state object.</summary>
    public void StopAllCor() => StopAllCoroutines();
}
