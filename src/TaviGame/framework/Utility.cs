/*
 * Measures the main camera's view, opens store and mail links, and sets how a canvas scales. The
 * view's edges are worked out from its width. ScreenAdaptation runs once, in Start: it turns the
 * screen's shape into a match factor from 0 to 1 and hands it to the CanvasScaler.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Screen, store and mail helpers.</summary>
public static class Utility
{
    public static float GetScreenWidthInWorld()
    {
        var cam = Camera.main;
        if (cam == null) return 0f;
        // orthographicSize is half the view's height: size 5 at aspect 1.6 gives 2 * 5 * 1.6 = 16
        // units.
        return 2f * cam.orthographicSize * cam.aspect;
    }

    /// <summary>World x of the view's left and right edges.</summary>
    public static Vector2 GetScreenWidthLimit()
    {
        var cam = Camera.main;
        if (cam == null) return Vector2.zero;
        float half = GetScreenWidthInWorld() / 2f;
        float x = cam.transform.position.x;
        return new Vector2(x - half, x + half);
    }

    public static void RateUs()
    {
        var page = TaviGameData.Instance?.pluginManagerConfig.storePageUrl ?? "";
        if (!string.IsNullOrEmpty(page)) Application.OpenURL(page + Application.identifier);
        var fw = TaviGameFramework.Instance;
        // Cleared even when no store page is set and nothing was opened.
        if (fw != null) fw.AllowRateUsPopup = false;
    }

    public static string EmailAddress(string emailAddress) =>
        "mailto:" + emailAddress + "?subject=" + Escape("To:" + Application.productName) + "&body=" + Escape("To the developer team!");

    public static void SendEmail(string emailAddress) => Application.OpenURL(EmailAddress(emailAddress));

    /// <summary>
    /// UrlEncode writes a blank as +, which mail links take literally; a real plus is already %2B
    /// here, so only blanks change.
    /// </summary>
    private static string Escape(string s) => System.Web.HttpUtility.UrlEncode(s).Replace("+", "%20");
}

/// <summary>Chooses how a UI layer scales: fit width on 4:3 and narrower screens, height at the reference shape and wider.</summary>
public sealed class ScreenAdaptation : MonoBehaviour
{
    public float referenceWidth = 1920f;
    public float referenceHeight = 1080f;
    public float matchWidthOrHeight;

    public static float MatchFactor(float screenAspect, float referenceAspect)
    {
        const float narrow = 1.3333334f;
        // Tested first, so the division below only runs with a reference wider than 4:3, never by
        // zero.
        if (screenAspect >= referenceAspect) return 1f;
        if (screenAspect <= narrow) return 0f;
        // A 1.5556 screen against a 1.7778 reference gives 0.2222 / 0.4444, about 0.5.
        return (screenAspect - narrow) / (referenceAspect - narrow);
    }

    protected override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.referenceResolution.x > 0 && scaler.referenceResolution.y > 0)
        {
            referenceWidth = scaler.referenceResolution.x;
            referenceHeight = scaler.referenceResolution.y;
        }
        matchWidthOrHeight = MatchFactor(Screen.aspect, referenceWidth / referenceHeight);
        if (scaler != null) scaler.matchWidthOrHeight = matchWidthOrHeight;
    }
}
