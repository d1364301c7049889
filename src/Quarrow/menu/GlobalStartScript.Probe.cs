using System.Collections;

namespace Quarrow.Menu;

// The pieces of a connectivity check. The menu flow itself starts no probe and never shows the
// panel; the operations are here for a caller that wants them.
public partial class GlobalStartScript
{
    public const string noInternetText = "No internet connection!";
    public const string noInternetTextRus = "Нет интернет соединения!";
    public const float internetConnectionTime = 5.0f;

    /// <summary>Plain-HTTP root pages of three well-known public sites, one per probe.</summary>
    public string probeAddress1 = WebProbe.DefaultAddress1;
    public string probeAddress2 = WebProbe.DefaultAddress2;
    public string probeAddress3 = WebProbe.DefaultAddress3;
    /// <summary>Longest wait of a probe's request, in seconds.</summary>
    public float probeTimeout = WebProbe.DefaultProbeTimeout;
    /// <summary>Longest time <see cref="GetHtmlFromUri"/> blocks its caller, in seconds.</summary>
    public float pageTimeout = WebProbe.DefaultPageTimeout;

    internal bool internetConnection = true;
    internal float internetConnectionTimer = 5;
    internal bool[] pingsArray = new bool[3];
    internal int responds;

    internal IEnumerator checkInternetConnection1(Action<bool> callback) => WebProbe.Probe(probeAddress1, probeTimeout, callback);
    internal IEnumerator checkInternetConnection2(Action<bool> callback) => WebProbe.Probe(probeAddress2, probeTimeout, callback);
    internal IEnumerator checkInternetConnection3(Action<bool> callback) => WebProbe.Probe(probeAddress3, probeTimeout, callback);

    /// <summary>The first 250 characters of a page (NUL-padded), or the empty text when it cannot be had.</summary>
    public string GetHtmlFromUri(string resource) => WebProbe.ReadPageStart(resource, pageTimeout);

    public void CloseButtonPressed()
    {
        isArenaMenu = false;
        noInternetObject?.SetActive(false);
    }
}
