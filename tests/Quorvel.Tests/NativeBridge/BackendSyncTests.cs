/*
 * Tests how user state is uploaded, from queueing and URL signing to reading the reply, and how
 * single HTTP requests treat gzip and refused addresses. The constructor wires a
 * BackendStateManager to a scheduler that counts its tasks, a main context that runs only when
 * pumped, and a transport that records requests. An upload test sends a body, pumps until the
 * transport holds the request, answers it, and pumps until the exchange completes. The transport,
 * the default JSON chain and the synchronization context are shared settings that the constructor
 * replaces and Dispose puts back. The later tests skip the manager and drive ThreadedHttpRequest
 * directly.
 */
using System.Text;
using Quorvel.Tests.Framework;
using Quorvel.Verdane.Backend;
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence;
using Quorvel.Verdane.Persistence.Backend;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Quorvel.Verdane.Persistence.Preferences;
using Quorvel.Verdane.Utils;
using Quorvel.Verdane.Utils.Http;

namespace Quorvel.Tests.NativeBridge;

/// <summary>
/// The user-state upload against a fake transport on a hand-pumped main context: nothing goes
/// over the network.
/// </summary>
[Collection(BridgeStateCollection.Name)]
public sealed class BackendSyncTests : BridgeTestBase
{
    public sealed class Entity : UserEntity { }

    private sealed class EntityResolver : TableJsonResolver
    {
        public EntityResolver() : base(t => t.Add(() => new EntityFormatter())) { }
    }

    private sealed class EntityFormatter : RecordFormatter<Entity>
    {
        /// <summary>
        /// Set on each Create, so it names the thread that last built an Entity. It is static
        /// because the resolver makes the formatter and the test has no instance to ask.
        /// </summary>
        public static int ReadOnThread;
        public EntityFormatter() : base(UserEntity.BaseMembers<Entity>()) { }
        protected override Entity Create()
        {
            ReadOnThread = Environment.CurrentManagedThreadId;
            return new();
        }
    }

    /// <summary>Keeps every request open until the test answers it; notes the thread it was sent on.</summary>
    private sealed class FakeTransport : IWebTransport
    {
        public readonly List<(WebRequestData Request, WebRequestOperation Operation, int Thread)> Sent = new();
        /// <summary>
        /// When set, its operation is handed back, possibly already completed. If it is unset or
        /// returns null, the request stays open until the test completes it.
        /// </summary>
        public Func<WebRequestData, WebRequestOperation?>? AnswerAtOnce;

        public WebRequestOperation Send(WebRequestData request)
        {
            var op = AnswerAtOnce?.Invoke(request) ?? new WebRequestOperation();
            lock (Sent) Sent.Add((request, op, Environment.CurrentManagedThreadId));
            return op;
        }

        /// <summary>
        /// Takes the same lock as Send, because the test polls this while a request may be added
        /// from another thread.
        /// </summary>
        public int Count { get { lock (Sent) return Sent.Count; } }
    }

    /// <summary>Runs each task on a pool thread and counts them.</summary>
    private sealed class CountingScheduler : TaskScheduler
    {
        /// <summary>
        /// Raised with Interlocked, since tasks may be queued from several threads at once.
        /// </summary>
        public int Queued;
        protected override void QueueTask(Task task)
        {
            Interlocked.Increment(ref Queued);
            ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
        }
        /// <summary>
        /// Refusing to run inline forces each task through QueueTask, so the count misses none and
        /// no task runs on the thread that pumps.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task>? GetScheduledTasks() => null;
    }

    /// <summary>
    /// Captured before the constructor body installs _main, so Dispose can restore the context the
    /// runner had.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly ManualContext _main = new();
    private readonly FakeTransport _transport = new();
    private readonly CountingScheduler _workers = new();
    private readonly BackendStateManager<Entity> _sync;
    // The main context runs wherever the test pumps it; the runner may build the class on another thread.
    private static int MainThread => Environment.CurrentManagedThreadId;

    public BackendSyncTests()
    {
        // These answers come back in the assertions: the uid in the signature, the base URL and
        // common parameters in the address, and the agent name in the User-Agent header.
        Host.Answer("getUid", "uid-1").Answer("getServerBaseUrl", "https://backend.example")
            .Answer("getCommonQueryParamsString", "a=1&b=2").Answer("getUserAgentName", "Agent");
        SynchronizationContext.SetSynchronizationContext(_main);
        JsonChain.SetDefault(new EntityResolver(), VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);
        ThreadedHttpRequest.Transport = _transport;
        var grid = new FakeGridPlugin { Stored = "{}" };
        var settings = new BackendSettings("magic", "/user/state", "");
        // Work meant for the main thread lands in _main and waits there until PumpUntil runs it;
        // exchanges start on _workers.
        _sync = new BackendStateManager<Entity>(settings, new BackendConfigurationManager(grid, settings, null), null,
            new Preferences("com.quorvel.tapet.game"), _main, _workers);
    }

    public override void Dispose()
    {
        ThreadedHttpRequest.Transport = OfflineWebTransport.Instance;
        JsonChain.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(_previous);
        base.Dispose();
    }

    /// <summary>
    /// Alternates pumping with a 1 ms sleep, which lets pool threads post more work to the main
    /// context. It gives up after 20000 rounds, at least about 20 seconds, and then fails the test
    /// instead of hanging.
    /// </summary>
    private void PumpUntil(Func<bool> done)
    {
        for (var i = 0; i < 20000 && !done(); i++)
        {
            _main.Pump();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the exchange did not get there");
    }

    private static byte[] Body(string tag) => Encoding.UTF8.GetBytes("{\"i\":\"" + tag + "\"}");

    private static string Sent(WebRequestData r) => Encoding.UTF8.GetString(r.Body!);

    private void Answer(int index, string json, params (string, string)[] headers)
    {
        // Taken before the answer is given, because completing it may start a waiting upload; the
        // wait below then still follows the exchange this answer belongs to.
        var exchange = _sync.LastExchange!;
        // The HTTP status is 200 here whatever the outcome; acceptance or rejection is carried by
        // responseCode inside the JSON.
        _transport.Sent[index].Operation.Complete(200, headers.Select(h => new KeyValuePair<string, string>(h.Item1, h.Item2)), Encoding.UTF8.GetBytes(json), null);
        PumpUntil(() => exchange.IsCompleted);
    }

    /// <summary>
    /// The two restored modes share one suffix, unlike the two "as new" modes, and Normal adds
    /// none.
    /// </summary>
    [Theory]
    [InlineData(SendingMode.Normal, "")]
    [InlineData(SendingMode.ForcingOverwriteAsNew, "&fOM=NEW")]
    [InlineData(SendingMode.ForcingOverwriteAsNewWithRemote, "&fOM=MASTER")]
    [InlineData(SendingMode.ForcingOverwriteAsRestored, "&fOM=RESTORED")]
    [InlineData(SendingMode.ForcingOverwriteAsRestoredWithRemote, "&fOM=RESTORED")]
    [InlineData(SendingMode.Adjusted, "&fOM=ADJUSTED")]
    public void The_address_is_signed_with_the_user_the_time_and_the_magic_and_names_the_mode(SendingMode mode, string suffix)
    {
        var url = _sync.PrepareUrl(mode, "magic", "/user/state");

        var prefix = "https://backend.example/user/state?a=1&b=2&s=";
        Assert.StartsWith(prefix, url);
        Assert.EndsWith(suffix, url);
        // What remains between prefix and suffix is the signature and the time. For Normal the
        // suffix length is 0, so the slice runs to the end of the address.
        var rest = url[prefix.Length..^suffix.Length];
        // A SHA-1 digest in hex has 40 characters, so "&t=" sits at 40 to 42 and the time starts
        // at 43.
        var s = rest[..40];
        var t = rest[(40 + "&t=".Length)..];
        Assert.Equal("&t=", rest[40..43]);
        Assert.All(t, c => Assert.True(char.IsAsciiDigit(c)));
        // The time is read back from the address, since the test does not control the clock, and
        // the digest is recomputed over user, time and magic in that order.
        Assert.Equal(CryptoUtils.Sha1("uid-1" + t + "magic"), s);
    }

    [Fact]
    public void A_mode_past_the_last_one_is_refused_by_name()
    {
        // C# does not range-check a cast to an enum, so the refusal has to come from PrepareUrl
        // itself.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _sync.PrepareUrl((SendingMode)6, "magic", "/p"));
        Assert.Equal("sendingMode", e.ParamName);
    }

    [Fact]
    public void Of_three_quick_uploads_the_middle_one_is_dropped_and_the_last_goes_after_the_first_answer()
    {
        _sync.SendUserToBackend(Body("one"), SendingMode.Normal);
        PumpUntil(() => _transport.Count == 1);
        _sync.SendUserToBackend(Body("two"), SendingMode.Normal);
        _sync.SendUserToBackend(Body("three"), SendingMode.Normal);
        // The two are "one", still in flight and counted, and "three", which took the place of the
        // waiting "two".
        Assert.Equal(2, _sync.QueueLength);
        Assert.Equal(1, _transport.Count);

        Answer(0, "{\"responseCode\":200}");
        // Answer waits only for the first exchange, so the next request needs a wait of its own.
        PumpUntil(() => _transport.Count == 2);

        Assert.Equal(new[] { Body("one"), Body("three") }.Select(Encoding.UTF8.GetString), _transport.Sent.Select(x => Sent(x.Request)));
        // Each exchange starts on the given workers; the request itself is sent on the main thread.
        Assert.Equal(2, _workers.Queued);
        Assert.All(_transport.Sent, x => Assert.Equal(MainThread, x.Thread));
        var request = _transport.Sent[0].Request;
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal(120, request.TimeoutSeconds);
        Assert.Contains(new KeyValuePair<string, string>("User-Agent", "Agent gzip"), request.Headers);
        Assert.Contains(new KeyValuePair<string, string>("Accept-Encoding", "gzip"), request.Headers);
    }

    /// <summary>
    /// Both codes reject the upload and return an entity; only 409 marks it as coming from a remote
    /// device.
    /// </summary>
    [Theory]
    [InlineData(409, true)]
    [InlineData(406, false)]
    public void A_rejection_offers_the_backend_entity_and_drops_normal_uploads_until_a_forcing_one(int code, bool remote)
    {
        _sync.SendUserToBackend(Body("one"), SendingMode.Normal);
        PumpUntil(() => _transport.Count == 1);
        // The entity travels under "u", and its "rId" is the value expected as PlayerId
        // afterwards.
        Answer(0, "{\"u\":{\"rId\":\"restored-7\"},\"responseCode\":" + code + "}");

        Assert.NotNull(_sync.RestoredUserEntity);
        Assert.Equal(MainThread, EntityFormatter.ReadOnThread); // the reply is read on the main thread
        Assert.Equal(remote, _sync.IsFromRemoteDevice);
        Assert.Equal("restored-7", _sync.PlayerId);
        Assert.Equal(0, _sync.QueueLength);

        // While a rejection stands, a normal upload is discarded at once and never enters the
        // queue.
        _sync.SendUserToBackend(Body("dropped"), SendingMode.Normal);
        Assert.Equal(0, _sync.QueueLength);
        _sync.SendUserToBackend(Body("forced"), SendingMode.ForcingOverwriteAsRestored);
        PumpUntil(() => _transport.Count == 2);
        // The forced body is the second request ever sent, which shows that "dropped" did not
        // reach the transport.
        Assert.Equal("{\"i\":\"forced\"}", Sent(_transport.Sent[1].Request));
        Assert.EndsWith("&fOM=RESTORED", _transport.Sent[1].Request.Url);
    }

    /// <summary>
    /// The rows fail at different layers: a failure code in the JSON, a transport error despite
    /// status 200, an HTTP error status, text that is not JSON, and a JSON null that parses but
    /// holds no reply.
    /// </summary>
    [Theory]
    [InlineData(500, null, "{\"responseCode\":500}")]
    [InlineData(200, "gateway down", "")]
    [InlineData(503, null, "")]
    [InlineData(200, null, "not json")]
    [InlineData(200, null, "null")]
    public void A_failed_or_unreadable_answer_drops_its_upload_and_the_waiting_one_goes_next(int status, string? error, string body)
    {
        _sync.SendUserToBackend(Body("one"), SendingMode.Normal);
        PumpUntil(() => _transport.Count == 1);
        _sync.SendUserToBackend(Body("two"), SendingMode.Normal);
        // Completed directly because Answer fixes the status at 200 and passes no error. The
        // failed upload is not retried: the second request must carry "two".
        _transport.Sent[0].Operation.Complete(status, null, Encoding.UTF8.GetBytes(body), error);

        PumpUntil(() => _transport.Count == 2);
        Assert.Equal("{\"i\":\"two\"}", Sent(_transport.Sent[1].Request));
        Assert.Null(_sync.RestoredUserEntity);
    }

    [Fact]
    public void A_successful_answer_takes_in_its_adjustment_once_and_stores_the_pending_packs()
    {
        const string reply = "{\"responseCode\":201,\"aD\":{\"aId\":\"adj-1\",\"pRs\":[{\"t\":\"coins\",\"a\":3}]}}";
        _sync.SendUserToBackend(Body("one"), SendingMode.Normal);
        PumpUntil(() => _transport.Count == 1);
        Answer(0, reply);
        _sync.SendUserToBackend(Body("two"), SendingMode.Normal);
        PumpUntil(() => _transport.Count == 2);
        // The same reply arrives twice with the id "adj-1", so the second must be recognised by
        // that id and add nothing to the pending list.
        Answer(1, reply);

        Assert.Single(_sync.Adjuster.PendingAdjustments);
        // A new Adjuster over a new Preferences object of the same name knows the id, so it was
        // stored and not merely remembered by the first instance.
        Assert.True(new Adjuster(new Preferences("com.quorvel.tapet.game")).WasIdParsedBefore("adj-1"));
    }

    /// <summary>
    /// The two lengths sit on either side of the limit: 200 bytes still go out as they are, 201 are
    /// compressed.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(201, true)]
    public async Task Bodies_above_200_bytes_go_compressed_and_say_so(int length, bool compressed)
    {
        // The test awaits Start directly and has no later point at which to answer, so the
        // operation must already be complete when Send returns it.
        _transport.AnswerAtOnce = _ => Completed(200, "{}", null);
        var body = Enumerable.Repeat((byte)'x', length).ToArray();
        var request = new ThreadedHttpRequest("https://backend.example/p", "Agent", TimeSpan.FromMinutes(2), body);

        await request.Start(null, CancellationToken.None);

        var sent = Assert.Single(_transport.Sent).Request;
        Assert.Equal(compressed, request.IsBodyCompressed);
        Assert.Equal(compressed, sent.Headers.Any(h => h.Key == "Content-Encoding" && h.Value == "gzip"));
        Assert.Equal(body, compressed ? Gzip.DecompressBytes(sent.Body) : sent.Body);
    }

    /// <summary>
    /// The header decides, ignoring case and padding. Plain bytes labelled gzip are returned
    /// unchanged, and gzip bytes without the header stay compressed, so "raw" means the bytes as
    /// received.
    /// </summary>
    [Theory]
    [InlineData("gzip", true, "decoded")]
    [InlineData(" GZip ", true, "decoded")]
    [InlineData("gzip", false, "raw")]
    [InlineData(null, true, "raw")]
    public async Task A_gzip_reply_is_decoded_and_one_that_is_not_gzip_data_is_used_as_received(string? encoding, bool isGzip, string expected)
    {
        var text = Encoding.UTF8.GetBytes("{\"responseCode\":200}");
        var received = isGzip ? Gzip.CompressBytes(text)! : text;
        _transport.AnswerAtOnce = _ =>
        {
            var op = new WebRequestOperation();
            op.Complete(200, encoding == null ? null : new[] { new KeyValuePair<string, string>("Content-Encoding", encoding) }, received, null);
            return op;
        };
        var request = new ThreadedHttpRequest("https://backend.example/p", "Agent", TimeSpan.FromMinutes(2), null);

        var data = await request.StartCheckResponse(null, CancellationToken.None);

        // A null body makes the request a GET, whereas uploads with a body go as POST.
        Assert.Equal("GET", Assert.Single(_transport.Sent).Request.Method);
        Assert.Equal(expected == "decoded" ? text : received, data);
    }

    [Fact]
    public async Task The_desktop_transport_sends_nothing_and_an_address_that_is_not_https_is_never_sent()
    {
        ThreadedHttpRequest.Transport = OfflineWebTransport.Instance;
        var offline = await Assert.ThrowsAsync<HttpCallException>(() => new ThreadedHttpRequest("https://backend.example/p", "A", TimeSpan.FromSeconds(5), null)
            .StartCheckResponse(null, CancellationToken.None));
        Assert.Equal("Error in response: 'This build sends nothing over the network'", offline.Message);

        // Back to the recording transport, so the empty Sent list shows that the http address was
        // refused before Send was reached.
        ThreadedHttpRequest.Transport = _transport;
        var plain = await Assert.ThrowsAsync<HttpCallException>(() => new ThreadedHttpRequest("http://backend.example/p", "A", TimeSpan.FromSeconds(5), null)
            .StartCheckResponse(null, CancellationToken.None));
        Assert.Equal("Error in response: 'not an https address'", plain.Message);
        Assert.Empty(_transport.Sent);
    }

    private static WebRequestOperation Completed(int code, string body, string? error)
    {
        var op = new WebRequestOperation();
        op.Complete(code, null, Encoding.UTF8.GetBytes(body), error);
        return op;
    }
}
