/*
 * Tests the menu's page reader and its three connection probes with real requests to a loopback
 * web server, along with the texts that explain a failed probe. A probe is an enumerator: its
 * first step sends the request and yields the task, and its second, taken once that task has
 * finished, reports the answer through the callback. Most tests take these steps by hand, while
 * one lets the engine take them frame by frame. The server's pages cover good and bad statuses, a
 * redirect, silence, and bodies that stall or break off.
 */
using System.Collections;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Reminders;

/// <summary>The menu's probe operations against a web server on the loopback address, started by the test.</summary>
public sealed class ConnectivityProbeTests : IDisposable
{
    const int Length = 250;
    /// <summary>
    /// Longer than the menu's own 10 s limits, so a working time limit ends the request before this
    /// one fails the test.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    // 300 characters of two- and three-byte UTF-8.
    static readonly string LongBody = string.Concat(Enumerable.Repeat("Жёлтый€ ", 38)) + "Ещёоо";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the server's request counts start from
    /// zero. The stalled and cut pages both promise 100 bytes and send 10; one then keeps the
    /// connection open and the other closes it.
    /// </summary>
    readonly LoopbackWebServer server = new LoopbackWebServer()
        .Page("/ten", 200, "0123456789")
        .Page("/long", 200, LongBody)
        .Page("/empty", 204, "")
        .Page("/edge", 298, "edge")
        .Page("/past", 299, "past")
        .Page("/missing", 404, "not here")
        .Page("/broken", 500, "oops")
        .Page("/moved", 302, "", "Location: /ten")
        .Silent("/silent")
        .Raw("/stalled", Head(200, 100, "0123456789"), keepOpen: true)
        .Raw("/cut", Head(200, 100, "0123456789"))
        .Raw("/utf16", [.. Head(200, 8, ""), 0xFF, 0xFE, 0x41, 0x00, 0x42, 0x00, 0x43, 0x00])
        .HangUp("/hangup");

    /// <summary>A status line and headers promising a body of some length, and the start of that body.</summary>
    static byte[] Head(int status, int length, string bodyStart) =>
        System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {status} OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n{bodyStart}");

    /// <summary>
    /// The menu's probe operations; the silent server gets a short limit, so it costs little,
    /// and the others a generous one, so a busy machine cannot fail them.
    /// </summary>
    static GlobalStartScript Menu(string path = "") =>
        path is "/silent" or "/stalled" ? new() { probeTimeout = 1f, pageTimeout = 1f } : new() { probeTimeout = 10f, pageTimeout = 10f };

    /// <summary>
    /// Null stands for a failed read, which gives an empty string. An empty page that was read
    /// gives 250 NULs instead, so the two can be told apart. Status 298 still counts as read and
    /// 299 does not. The long page is cut by characters, not by bytes.
    /// </summary>
    public static TheoryData<string, string?> Pages => new()
    {
        { "/ten", "0123456789" },
        { "/long", LongBody[..Length] },
        { "/empty", "" },
        { "/edge", "edge" },
        { "/moved", "0123456789" },
        { "/past", null },
        { "/missing", null },
        { "/broken", null },
        { "/silent", null },
        // The bytes are decoded as UTF-8, whatever mark they start with.
        { "/utf16", "\uFFFD\uFFFDA\0B\0C\0" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_reader_returns_250_characters_padded_with_NUL_or_nothing(string path, string? start)
    {
        string page = Menu(path).GetHtmlFromUri(server.Url(path));
        if (start == null)
        {
            Assert.Equal("", page);
            return;
        }
        // The ten characters of "/ten" are followed by 240 NULs.
        Assert.Equal(start + new string('\0', Length - start.Length), page);
    }

    [Fact]
    public void A_closed_port_reads_as_nothing()
    {
        Assert.Equal("", Menu().GetHtmlFromUri($"http://127.0.0.1:{LoopbackWebServer.ClosedPort()}/"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    public void An_address_that_is_not_HTTP_raises_an_invalid_cast(string address)
    {
        // Unlike a page that cannot be fetched, a wrong scheme reaches the caller as an exception
        // and not as an empty string.
        Assert.Throws<InvalidCastException>(() => Menu().GetHtmlFromUri(address));
    }

    public static TheoryData<string, bool> Probes => new()
    {
        { "/ten", true },
        { "/moved", true },
        { "/missing", false },
        { "/broken", false },
        { "/silent", false },
        // Connected means the request finished: a body that never comes or breaks off is no answer.
        { "/stalled", false },
        { "/cut", false },
        { "/hangup", false },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public async Task A_probe_calls_back_once_with_whether_the_page_could_be_fetched(string path, bool reachable)
    {
        var menu = Menu(path);
        menu.probeAddress2 = server.Url(path);
        var answers = new List<bool>();
        // Creating the enumerator runs none of its body; the request goes out with the first
        // MoveNext.
        var task = menu.checkInternetConnection2(answers.Add);

        Assert.True(task.MoveNext());
        Assert.Empty(answers);
        // Awaiting a faulted task would throw, so a failed fetch has to end this task normally and
        // show up just in the answer.
        var request = Assert.IsAssignableFrom<Task>(task.Current);
        // Bounded: a request that outlives its limit fails the test here.
        await request.WaitAsync(Limit);
        Assert.False(task.MoveNext());
        // Stepping past the end must not call back a second time.
        Assert.False(task.MoveNext());
        Assert.Equal([reachable], answers);
        // One probe, one request on the wire, also when the server hangs up without a word.
        Assert.Equal(1, server.Gets.GetValueOrDefault(path));
    }

    // path, why the probe tool says it failed
    public static TheoryData<string, string> Reasons => new()
    {
        { "/ten", "reachable" },
        { "/missing", "not reachable: HTTP status 404" },
        { "/broken", "not reachable: HTTP status 500" },
        { "/silent", "not reachable: timed out after 1 s" },
        { "/stalled", "not reachable: timed out after 1 s" },
        { "/cut", "not reachable: the connection broke off before the answer was whole" },
        { "closed", "not reachable: connection refused" },
    };

    // Failures no loopback server can stage (a name that does not resolve would ask a real resolver).
    public static TheoryData<string, string> Failures => new()
    {
        { "name", "no name resolution" },
        { "socket name", "no name resolution" },
        { "unreachable", "no route to the site" },
        { "cancelled", "timed out after 2.5 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_named_in_a_few_words(string failure, string reason)
    {
        // The same cause can arrive as the request's error code or as an inner socket exception,
        // and both must give the same words. The last arm is the cancellation that a time limit
        // raises.
        Exception e = failure switch
        {
            "name" => new HttpRequestException(HttpRequestError.NameResolutionError, "Name or service not known"),
            "socket name" => new HttpRequestException("x", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound)),
            "unreachable" => new HttpRequestException("x", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.NetworkUnreachable)),
            _ => new TaskCanceledException(),
        };
        Assert.Equal(reason, WebProbe.Why(e, TimeSpan.FromSeconds(2.5)));
    }

    [Theory]
    [MemberData(nameof(Reasons))]
    public void The_probe_tool_says_why_a_site_is_not_reachable(string path, string verdict)
    {
        var menu = Menu(path);
        // "closed" is no page of the server but a marker for a port where nothing listens.
        string address = path == "closed" ? $"http://127.0.0.1:{LoopbackWebServer.ClosedPort()}/" : server.Url(path);
        // The tool runs the menu's probes, so the three share one address and no request leaves
        // the machine.
        menu.probeAddress1 = menu.probeAddress2 = menu.probeAddress3 = address;
        var output = new StringWriter();
        Quarrow.Desktop.Reminders.ReminderTools.Probe(menu, output);
        string printed = output.ToString().ReplaceLineEndings("\n");
        Assert.True(printed.Contains($"probe 1  {address}  {verdict}", StringComparison.Ordinal), printed);
    }

    [Fact]
    public async Task Each_probe_fetches_its_own_address_and_never_raises()
    {
        var menu = Menu();
        menu.probeAddress1 = server.Url("/ten");
        menu.probeAddress2 = $"http://127.0.0.1:{LoopbackWebServer.ClosedPort()}/";
        menu.probeAddress3 = "not an address";
        // Nullable, so a probe that did not call back would show as null rather than as false.
        var answers = new bool?[3];
        IEnumerator[] tasks =
        [
            menu.checkInternetConnection1(ok => answers[0] = ok),
            menu.checkInternetConnection2(ok => answers[1] = ok),
            menu.checkInternetConnection3(ok => answers[2] = ok),
        ];
        foreach (var t in tasks)
        {
            t.MoveNext();
            // Even the text that is no address must yield a task here; a probe that threw or
            // yielded nothing would fail at this step.
            await ((Task)t.Current!).WaitAsync(Limit);
            t.MoveNext();
        }
        Assert.Equal([true, false, false], answers);
    }

    /// <summary>A behaviour that hands tasks to its engine, as the menu would.</summary>
    sealed class ProbeCaller : Behaviour
    {
        public TaskHandle Run(IEnumerator task) => StartTask(task);
    }

    [Fact]
    public async Task The_engine_resumes_a_probe_once_its_request_has_finished()
    {
        var host = new HeadlessHost(null, e => e.RegisterScene("Probe", s => s.Objects.Create("Caller").AddComponent(new ProbeCaller())));
        host.LoadScene("Probe");
        var menu = Menu();
        menu.probeAddress1 = server.Url("/ten");
        var answers = new List<bool>();

        var handle = host.Find<ProbeCaller>().Run(menu.checkInternetConnection1(answers.Add));
        Assert.True(handle.IsRunning);
        Assert.Empty(answers);
        // The task has already run to its first yield inside StartTask, so the handle knows its
        // request before any frame has passed.
        var request = Assert.IsAssignableFrom<Task>(handle.waitingFor);
        // No callback while the request is out; the first frame after it finished calls back.
        for (int i = 0; i < 3; i++)
        {
            host.RunFrame();
            // Looked at after the frame: a request still out now was also out during the frame, so
            // an answer would have come too early. One that has just finished proves nothing
            // either way and is passed over.
            if (!request.IsCompleted) Assert.Empty(answers);
        }
        await request.WaitAsync(Limit);
        // If the loop already delivered the answer this frame changes nothing; otherwise it is the
        // one that resumes the probe.
        host.RunFrame();
        Assert.False(handle.IsRunning);
        Assert.Equal([true], answers);
        host.RunFrame();
        Assert.Equal([true], answers);
    }

    [Fact]
    public void A_probe_cannot_be_restarted_from_the_beginning()
    {
        var task = Menu().checkInternetConnection1(_ => { });
        // The enumerator of a C# iterator method throws this from Reset, so a new probe needs a
        // new call.
        Assert.Throws<NotSupportedException>(task.Reset);
    }

    [Fact]
    public void A_probe_that_was_never_advanced_sends_nothing()
    {
        var menu = Menu();
        menu.probeAddress1 = server.Url("/ten");
        var answers = new List<bool>();
        var task = menu.checkInternetConnection1(answers.Add);
        ((IDisposable)task).Dispose();
        // Disposing an iterator before its first step ends it, so this MoveNext skips the body and
        // no request reaches the server.
        Assert.False(task.MoveNext());
        Assert.Empty(answers);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void The_default_addresses_are_plain_HTTP_roots_of_three_different_sites()
    {
        var menu = new GlobalStartScript();
        var uris = new[] { menu.probeAddress1, menu.probeAddress2, menu.probeAddress3 }.Select(a => new Uri(a)).ToArray();
        // The path of a bare site address reads as "/", so this also rules out a default that
        // points at some page.
        Assert.All(uris, u => Assert.Equal(("http", "/"), (u.Scheme, u.AbsolutePath)));
        Assert.Equal(3, uris.Select(u => u.Host).Distinct().Count());
    }

    public void Dispose() => server.Dispose();
}
