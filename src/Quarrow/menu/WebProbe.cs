using System.Collections;
using System.Globalization;
using System.Net.Sockets;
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

    /// <summary>
    /// What one probe found: whether it connected (the whole page came, with a 2xx status) and,
    /// for the player's eyes, why not.
    /// </summary>
    public sealed record Outcome(bool Connected, string Reason);

    /// <summary>
    /// A task for the engine: the first advance sends the request and waits for it (the engine
    /// resumes the task once it has completed), the next calls back with whether it succeeded.
    /// The task waited on is a <see cref="Task{Outcome}"/>, so a tool can say why it failed.
    /// </summary>
    public static IEnumerator Probe(string address, float timeoutSeconds, Action<bool> callback)
    {
        Task<Outcome> request = Check(address, Limit(timeoutSeconds));
        yield return request;
        callback(request.IsCompletedSuccessfully && request.Result.Connected);
    }

    static async Task<Outcome> Check(string address, TimeSpan limit)
    {
        try
        {
            using var cts = new CancellationTokenSource(limit);
            using var client = OneRequestClient();
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string statusText = $"HTTP status {status}" + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
            if (!response.IsSuccessStatusCode) return new(false, statusText);
            // A request has finished only when its body has: a page that stops halfway is no answer.
            await using (var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
                await body.CopyToAsync(Stream.Null, cts.Token).ConfigureAwait(false);
            return new(true, statusText);
        }
        catch (Exception e)
        {
            // A probe never raises: whatever went wrong, the network did not answer as it should.
            return new(false, Why(e, limit));
        }
    }

    /// <summary>Why a request failed, in a few words: what the player can act on.</summary>
    internal static string Why(Exception e, TimeSpan limit)
    {
        string timedOut = "timed out after " + limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
        if (e is OperationCanceledException or TimeoutException) return timedOut;
        if (e is InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException) return "not a web address";
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                switch (socket.SocketErrorCode)
                {
                    case SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain: return "no name resolution";
                    case SocketError.ConnectionRefused: return "connection refused";
                    case SocketError.TimedOut: return timedOut;
                    case SocketError.NetworkUnreachable or SocketError.HostUnreachable: return "no route to the site";
                }
            }
        }
        if (e is HttpRequestException http)
        {
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return "no name resolution";
                case HttpRequestError.ResponseEnded: return "the connection broke off before the answer was whole";
                case HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError: return "the answer was not HTTP";
                case HttpRequestError.SecureConnectionError: return "no secure connection could be made";
                case HttpRequestError.ConnectionError: return "the connection failed";
            }
        }
        if (e is IOException) return "the connection broke off before the answer was whole";
        return (e.InnerException ?? e).Message.TrimEnd('.', ' ');
    }

    /// <summary>
    /// A client for one request. Every request is one GET on the wire: the pooled handler sends
    /// a GET again on a fresh connection when a server accepts and hangs up, so this one refuses a
    /// second connection for the same address. A redirect to another address still connects.
    /// </summary>
    static HttpClient OneRequestClient()
    {
        var connected = new HashSet<string>(StringComparer.Ordinal);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
            ConnectCallback = async (context, token) =>
            {
                string target = context.InitialRequestMessage.RequestUri?.AbsoluteUri ?? "";
                lock (connected)
                {
                    if (!connected.Add(target)) throw new HttpRequestException(HttpRequestError.ResponseEnded, "the server closed the connection without answering");
                }
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        // Each request carries its own limit instead.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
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
        using var client = OneRequestClient();
        using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status < 200 || status > 298) return "";
        await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        // The bytes are UTF-8 whatever mark they begin with: a UTF-16 mark does not switch the
        // decoding (a UTF-8 one is skipped, as a UTF-8 reader does).
        using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
        var buffer = new char[PageLength];
        // One read, which may deliver fewer characters than asked; the rest stays NUL.
        await reader.ReadAsync(buffer.AsMemory(), cts.Token).ConfigureAwait(false);
        return new string(buffer);
    }

    static TimeSpan Limit(float seconds) =>
        TimeSpan.FromSeconds(float.IsFinite(seconds) && seconds > 0 ? seconds : DefaultPageTimeout);
}
