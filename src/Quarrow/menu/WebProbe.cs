using System.Collections;
using System.Text;

namespace Quarrow.Menu;

/// <summary>
/// Plain web requests for the connectivity check: a probe that reports through a callback whether
/// a page could be fetched, and a reader that returns the start of a page. Every request has a
/// time limit, so a server that never answers costs at most that long.
/// </summary>
static class WebProbe
{
    /// <summary>Root pages of well-known public sites, fetched over plain HTTP.</summary>
    public const string DefaultAddress1 = "http://example.com/";
    public const string DefaultAddress2 = "http://www.wikipedia.org/";
    public const string DefaultAddress3 = "http://www.debian.org/";
    public const float DefaultProbeTimeout = 10f;
    public const float DefaultPageTimeout = 3f;
    /// <summary>Characters the page reader returns on success, padded with NUL.</summary>
    public const int PageLength = 250;

    // One pool of connections for every request of the process; it holds no game state.
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(1),
        UseCookies = false,
    })
    {
        // Each request carries its own limit instead.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A task for the engine: the first advance sends the request and waits for it (the engine
    /// resumes the task once it has completed), the next calls back with whether it succeeded.
    /// </summary>
    public static IEnumerator Probe(string address, float timeoutSeconds, Action<bool> callback)
    {
        Task<bool> request = Reachable(address, Limit(timeoutSeconds));
        yield return request;
        callback(request.IsCompletedSuccessfully && request.Result);
    }

    static async Task<bool> Reachable(string address, TimeSpan limit)
    {
        try
        {
            using var cts = new CancellationTokenSource(limit);
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception)
        {
            // A probe never raises: whatever went wrong, the network did not answer as it should.
            return false;
        }
    }

    /// <summary>
    /// The first characters of a page, blocking the caller for at most the time limit: exactly
    /// <see cref="PageLength"/> characters (what one read gave, then NUL) for a status from 200 to
    /// 298, the empty text for any other status or failure. An address that is not HTTP raises.
    /// </summary>
    public static string ReadPageStart(string resource, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(resource);
        var uri = new Uri(resource, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new InvalidCastException($"\"{uri.Scheme}\" addresses are not web pages; only http and https can be read.");
        try
        {
            // The caller waits by design; the work itself runs on the pool, so no context is needed.
            return Task.Run(() => ReadStartAsync(uri, Limit(timeoutSeconds))).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return "";
        }
    }

    static async Task<string> ReadStartAsync(Uri uri, TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status < 200 || status > 298) return "";
        await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        using var reader = new StreamReader(body, Encoding.UTF8);
        var buffer = new char[PageLength];
        // One read, which may deliver fewer characters than asked; the rest stays NUL.
        await reader.ReadAsync(buffer.AsMemory(), cts.Token).ConfigureAwait(false);
        return new string(buffer);
    }

    static TimeSpan Limit(float seconds) =>
        TimeSpan.FromSeconds(float.IsFinite(seconds) && seconds > 0 ? seconds : DefaultPageTimeout);
}
