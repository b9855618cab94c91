using System.Collections;
using System.Net;
using Velkar.Engine;
using Velkar.Kit.Links;

namespace Velkar.Game;

/// <summary>
/// Small shared helpers: storing points in time in the preferences, the buttons' click, the store, social and
/// support links, address escaping, a real-time wait, scene loading and shuffled index lists.
/// </summary>
public static class Utilities
{
    // kept names: the game's own spelling (EscapeURL, CRWaitForRealSeconds); do not tidy them.

    /// <summary>Stores the time's binary form as decimal text under <paramref name="ppkey"/> and saves the preferences.</summary>
    public static void StoreTime(string ppkey, DateTime time)
    {
        Prefs.SetString(ppkey, StoredTime.ToText(time));
        Prefs.Save();
    }

    /// <summary>
    /// The time stored under <paramref name="ppkey"/>, or <paramref name="defaultTime"/> when nothing is stored.
    /// A value that is not a decimal integer, or not a valid time, reads as missing.
    /// </summary>
    public static DateTime GetTime(string ppkey, DateTime defaultTime)
    {
        string text = Prefs.GetString(ppkey);
        if (text.Length == 0) return defaultTime;
        if (StoredTime.TryParse(text, out var time)) return time;
        Log.Warning($"Stored time under \"{ppkey}\" is not readable; using the default.");
        return defaultTime;
    }

    /// <summary>The click every button of the game makes.</summary>
    public static void ButtonClickSound()
    {
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.button);
    }

    /// <summary>The game's page in the store it is sold in; a build sold in no store has none, and this does nothing.</summary>
    public static void RateApp()
    {
        if (AppInfo.Instance is { } info && info.StorePage(info.PLAYSTORE_LINK, info.APPSTORE_LINK) is { } page) LinkLauncher.Open(page);
    }

    /// <summary>The publisher's page in the store the game is sold in; a build sold in no store has none, and this does nothing.</summary>
    public static void ShowMoreGames()
    {
        if (AppInfo.Instance is { } info && info.StorePage(info.PLAYSTORE_HOMEPAGE, info.APPSTORE_HOMEPAGE) is { } page) LinkLauncher.Open(page);
    }

    public static void OpenFacebookPage()
    {
        if (AppInfo.Instance is { } info) LinkLauncher.Open(info.FACEBOOK_LINK);
    }

    public static void OpenTwitterPage()
    {
        if (AppInfo.Instance is { } info) LinkLauncher.Open(info.TWITTER_LINK);
    }

    /// <summary>A new e-mail to support, its subject naming the game and its version.</summary>
    public static void ContactUs()
    {
        if (AppInfo.Instance is { } info) LinkLauncher.Open(SupportMailAddress(info));
    }

    public static string SupportMailAddress(AppInfo info) =>
        "mailto:" + info.SUPPORT_EMAIL + "?subject=" + EscapeURL(info.APP_NAME + " [" + AppInfo.Version + "] Support") + "&body=" + EscapeURL("");

    /// <summary>Form encoding (UTF-8, a space as "+"), then every "+" as "%20"; a "+" of the text itself is "%2B".</summary>
    public static string EscapeURL(string url) => (WebUtility.UrlEncode(url) ?? "").Replace("+", "%20");

    /// <summary>Ends once <paramref name="time"/> seconds of real time have passed, looking once a frame; the time scale does not count.</summary>
    public static IEnumerator CRWaitForRealSeconds(float time)
    {
        double end = Time.UnscaledTimeAsDouble + time;
        while (Time.UnscaledTimeAsDouble < end) yield return null;
    }

    public static void GoToScene(string sceneName) => SceneManager.LoadScene(sceneName);

    /// <summary>0 … <paramref name="length"/> − 1 in an order drawn from the game's random source.</summary>
    public static int[] GenerateShuffleIndices(int length)
    {
        var a = new int[Math.Max(0, length)];
        for (int i = 0; i < a.Length; i++) a[i] = i;
        for (int i = 0; i < a.Length; i++)
        {
            int j = Rng.Range(i, a.Length);
            (a[i], a[j]) = (a[j], a[i]);
        }
        return a;
    }
}
