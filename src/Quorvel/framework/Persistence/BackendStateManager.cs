/*
 * Sends the user state to the backend and acts on the answer. SendUserToBackend queues an upload,
 * or holds it while the configuration or player id is not ready. PostSendUser starts the head of
 * the queue, ExchangeAsync begins the request on a worker and hops back to the main context,
 * HandleReply keeps a restore offer or takes in adjustments, and FinishStateSending moves the
 * queue on. The queue and its flags have no lock, so callers belong on the main context's thread.
 * ThreadedHttpRequest prepares a single request, passes it to the transport and reports failures
 * as exceptions.
 */
using System.Text;
using Quorvel.Corvane;
using Quorvel.Verdane.Backend;
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Quorvel.Verdane.Persistence.Preferences;
using Quorvel.Verdane.Utils;
using Quorvel.Verdane.Utils.Http;

namespace Quorvel.Verdane.Persistence.Backend
{
    /// <summary>
    /// The manager does not upload until IsPlayerIdResolved is true, and it retries a held upload
    /// when OnPlayerIdUpdate fires.
    /// </summary>
    public interface IPlayerIdProvider
    {
        string? UniquePlayerId { get; }
        bool IsPlayerIdResolved { get; }
        event Action OnPlayerIdUpdate;
    }

    /// <summary>
    /// One upload. The default value, with User null, marks the delayed slot as empty, so a held
    /// upload needs a body that is not null.
    /// </summary>
    public struct UpdateQuery
    {
        public string Url;
        public SendingMode SendingMode;
        public byte[]? User;
    }

    /// <summary>
    /// Uploads the user entity to the backend, one request at a time, and takes in its
    /// adjustments and restore offers. Each exchange starts on a framework worker, runs its
    /// request on the main thread's context and handles the reply there. This game persists to
    /// disk only, so nothing asks it to send, and the desktop has no network transport.
    /// </summary>
    public sealed class BackendStateManager<T> where T : UserEntity
    {
        public string? UserAgent { get; }
        /// <summary>
        /// Reused by PrepareUrl, which clears it first, so two threads must not build addresses at
        /// the same time.
        /// </summary>
        private readonly StringBuilder UrlStrigStringBuilder = new(400);
        public TimeSpan SendTimeout { get; } = TimeSpan.FromMinutes(2);
        private readonly SynchronizationContext? SynchronizationContext;
        private readonly IPlayerIdProvider? PlayerIdProvider;
        public Adjuster Adjuster { get; }
        private readonly BackendSettings BackendSettings;
        private readonly BackendConfigurationManager BackendConfigurationManager;
        public Action<List<BackendRewardPack>>? ApplyAdjustments;
        /// <summary>
        /// Index 0 is the upload in flight and index 1, when present, the newest one waiting behind
        /// it.
        /// </summary>
        private readonly List<UpdateQuery> UserStateUpdateQueue = new();
        private SendingMode LastSendingMode = SendingMode.Normal;
        /// <summary>
        /// Set by a 406 or 409 answer. While it is true, uploads without a forcing mode are
        /// dropped; PostSendUser clears it when a forcing one reaches the head.
        /// </summary>
        private bool LastSendingRejected;
        public T? RestoredUserEntity;
        public bool IsFromRemoteDevice;
        public string? PlayerId { get; private set; }
        private UpdateQuery DelayedRequestData;
        private readonly TaskScheduler Workers;

        public event Action? OnPendingAdjustmentsApplied;

        public BackendStateManager(BackendSettings backendSettings, BackendConfigurationManager backendConfigurationManager,
            IPlayerIdProvider? playerIdProvider, IPreferences globalPreferences, SynchronizationContext? synchronizationContext)
            : this(backendSettings, backendConfigurationManager, playerIdProvider, globalPreferences, synchronizationContext, null) { }

        /// <param name="workers">Where each exchange starts; the framework's two workers unless given.</param>
        public BackendStateManager(BackendSettings backendSettings, BackendConfigurationManager backendConfigurationManager,
            IPlayerIdProvider? playerIdProvider, IPreferences globalPreferences, SynchronizationContext? synchronizationContext, TaskScheduler? workers)
        {
            Workers = workers ?? Quorvel.Verdane.VerdaneInitializer.Workers;
            BackendSettings = backendSettings;
            BackendConfigurationManager = backendConfigurationManager;
            PlayerIdProvider = playerIdProvider;
            SynchronizationContext = synchronizationContext;
            // Reads the stored ids and packs at once, so the preferences must already be usable
            // here.
            Adjuster = new Adjuster(globalPreferences);
            UserAgent = AppPlugin.UserAgentName;
            if (playerIdProvider != null) playerIdProvider.OnPlayerIdUpdate += DelayedUserStateRequestHandler;
        }

        public int QueueLength => UserStateUpdateQueue.Count;

        /// <summary>
        /// The address, with its time and signature, is built when an upload is queued and not when
        /// it is sent, so an upload that waits carries the earlier time.
        /// </summary>
        public void SendUserToBackend(byte[] userState, SendingMode sendingMode)
        {
            if (!ValidateUserStateSending())
            {
                // There is one slot, so a later call made before the manager is ready replaces the
                // earlier state. Url stays empty because it is built when the upload is submitted
                // again.
                DelayedRequestData = new UpdateQuery { Url = "", SendingMode = sendingMode, User = userState };
                return;
            }
            if (IsForcing(sendingMode) || LastSendingMode == SendingMode.Normal) LastSendingMode = sendingMode;
            UserStateUpdateQueue.Add(new UpdateQuery { Url = PrepareUrl(sendingMode, BackendSettings.AppSignatureMagic, BackendSettings.AppRestPath), SendingMode = sendingMode, User = userState });
            PostSendUser();
        }

        /// <summary>
        /// A range test, so it depends on the numeric order of SendingMode: a member placed between
        /// these two would count as forcing.
        /// </summary>
        private static bool IsForcing(SendingMode mode) => mode is >= SendingMode.ForcingOverwriteAsNew and <= SendingMode.ForcingOverwriteAsRestoredWithRemote;

        /// <summary>
        /// Without an id provider only the configuration has to be ready.
        /// </summary>
        public bool ValidateUserStateSending() =>
            BackendConfigurationManager.Ready && (PlayerIdProvider == null || PlayerIdProvider.IsPlayerIdResolved);

        private void DelayedUserStateRequestHandler()
        {
            if (DelayedRequestData.User == null) return;
            var request = DelayedRequestData;
            // The slot is emptied before the resend because SendUserToBackend fills it again when
            // the manager is still not ready; clearing it afterwards would lose the upload.
            DelayedRequestData = default;
            SendUserToBackend(request.User!, request.SendingMode);
        }

        /// <summary>
        /// Forgets the offer only. LastSendingRejected stays as it is, so after a rejection uploads
        /// without a forcing mode are still dropped.
        /// </summary>
        public void ClearRestorePendingData()
        {
            PlayerId = null;
            RestoredUserEntity = null;
            IsFromRemoteDevice = false;
        }

        public string PrepareUrl(SendingMode sendingMode, string signatureMagic, string appBaseUrlFormat)
        {
            if ((int)sendingMode > 5 || (int)sendingMode < 0) throw new ArgumentOutOfRangeException(nameof(sendingMode));
            // Read once and used for both the hash and the t parameter; a second reading of the
            // clock could differ from the time that was signed.
            var t = TimeUtils.CurrentTimeMillis.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var s = CryptoUtils.Sha1(AppPlugin.Uid + t + signatureMagic);
            var b = UrlStrigStringBuilder.Clear();
            b.Append(AppPlugin.ServerBaseUrl).Append(appBaseUrlFormat).Append('?').Append(AppPlugin.GetFormattedCommonQueryParams())
             .Append("&s=").Append(s).Append("&t=").Append(t);
            var playerId = PlayerIdProvider?.UniquePlayerId;
            // Escaped because a character such as & would otherwise split the query. A blank id
            // leaves the parameter out.
            if (!string.IsNullOrWhiteSpace(playerId)) b.Append("&rId=").Append(Uri.EscapeDataString(playerId));
            var legacy = RestorePlugin.LegacyRestoreId;
            if (!string.IsNullOrWhiteSpace(legacy)) b.Append("&lRId=").Append(Uri.EscapeDataString(legacy));
            // Both restored modes send the same value, and a mode without an arm, such as Normal,
            // adds nothing.
            b.Append(sendingMode switch
            {
                SendingMode.ForcingOverwriteAsNew => "&fOM=NEW",
                SendingMode.ForcingOverwriteAsNewWithRemote => "&fOM=MASTER",
                SendingMode.ForcingOverwriteAsRestored or SendingMode.ForcingOverwriteAsRestoredWithRemote => "&fOM=RESTORED",
                SendingMode.Adjusted => "&fOM=ADJUSTED",
                _ => "",
            });
            return b.ToString();
        }

        /// <summary>
        /// Decides the next step after an upload is added or has ended. With A in flight, adding B
        /// makes the count 2 and B waits; adding C makes it 3 and B is removed, leaving A and C.
        /// When A ends the count is 1 and C is sent.
        /// </summary>
        private void PostSendUser()
        {
            if (UserStateUpdateQueue.Count == 0) return;
            // Has to come before the rejection test, or the forcing upload meant to settle a
            // rejection would itself be dropped.
            if (IsForcing(UserStateUpdateQueue[0].SendingMode)) LastSendingRejected = false;
            if (LastSendingRejected)
            {
                UserStateUpdateQueue.RemoveAt(0);
                return;
            }
            if (UserStateUpdateQueue.Count == 2) return;
            if (UserStateUpdateQueue.Count >= 3)
            {
                // Takes out the older waiting upload and leaves index 0 alone, since that one is
                // in flight and FinishStateSending removes index 0 when it ends.
                UserStateUpdateQueue.RemoveAt(1);
                return;
            }
            Exchange(UserStateUpdateQueue[0]);
        }

        /// <summary>The exchange in flight; for tests that wait for it.</summary>
        internal Task? LastExchange { get; private set; }

        private void Exchange(UpdateQuery query) => LastExchange = ExchangeAsync(query);

        private async Task ExchangeAsync(UpdateQuery query)
        {
            BackendUserEntity<T>? reply;
            try
            {
                // StartNew with a body that returns a task gives a task inside a task. Unwrap
                // makes the await last until the reply is read, not just until RequestAsync first
                // waits; from that first wait on, the worker is free for other work.
                reply = await Task.Factory.StartNew(() =>
                {
                    // From the request's start on, the exchange continues on the main thread's
                    // context, the reading of the reply included; the worker keeps its own.
                    var previous = System.Threading.SynchronizationContext.Current;
                    System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
                    try { return RequestAsync(query); }
                    finally { System.Threading.SynchronizationContext.SetSynchronizationContext(previous); }
                }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Workers).Unwrap();
            }
            catch (Exception e) when (e is HttpCallException or OperationCanceledException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                // A failed exchange, or a reply that does not read, drops its request so later
                // uploads are not stuck behind it.
                Engine.Diagnostics.Log.Warning("User-state upload failed: " + e.GetType().Name + ": " + e.Message);
                // The queue has no lock, so it is touched only after the hop to the main context.
                await OnMain();
                FinishStateSending();
                return;
            }
            await OnMain();
            HandleReply(reply);
        }

        /// <summary>
        /// Runs on the worker up to its first wait, so building the request, with any gzip
        /// compression, takes no main-thread time. A reply that parses to null becomes an exception
        /// here, so HandleReply gets a real object.
        /// </summary>
        private async Task<BackendUserEntity<T>?> RequestAsync(UpdateQuery query)
        {
            var request = new ThreadedHttpRequest(query.Url, UserAgent ?? "", SendTimeout, query.User);
            var bytes = await request.StartCheckResponse(SynchronizationContext, CancellationToken.None);
            return JsonChain.Deserialize<BackendUserEntity<T>>(bytes) ?? throw new HttpCallException("Empty reply");
        }

        private ContextHop OnMain() => new(SynchronizationContext);

        /// <summary>
        /// Sorts the reply by the code in its JSON into success, restore offer or plain failure.
        /// All three paths call FinishStateSending, so the queue moves on; a failed upload is not
        /// sent again.
        /// </summary>
        private void HandleReply(BackendUserEntity<T>? reply)
        {
            try
            {
                SuccessfulParse(reply, reply!.ResponseCode);
            }
            catch (NotAcceptableHttpCallException<BackendUserEntity<T>> e)
            {
                PrepareRestore(e.Obj, e.IsFromRemoteDevice);
                FinishStateSending();
                return;
            }
            catch (ResponseCodeException)
            {
                FinishStateSending();
                return;
            }
            LastSendingMode = SendingMode.Normal;
            // The ended upload leaves the queue before adjustments are handled, so a handler that
            // sends a new state does not find it still at the head.
            FinishStateSending();
            HandleAdjustments(reply);
        }

        /// <summary>Passes a successful code; a 406 or 409 rejects (with the backend's entity), any other code fails.</summary>
        public void SuccessfulParse(BackendUserEntity<T>? reply, int code)
        {
            if (IsSuccessfulResponse(code)) return;
            switch (code)
            {
                case 406:
                    LastSendingRejected = true;
                    // The flag tells the two rejections apart: false for 406, true for 409.
                    // PrepareRestore copies it to IsFromRemoteDevice.
                    throw new NotAcceptableHttpCallException<BackendUserEntity<T>>("406 Not Acceptable", false, reply!);
                case 409:
                    LastSendingRejected = true;
                    throw new NotAcceptableHttpCallException<BackendUserEntity<T>>("409 Not Acceptable", true, reply!);
                default:
                    throw new ResponseCodeException(code);
            }
        }

        /// <summary>
        /// Pending packs are applied even when this adjustment's id was seen before, so packs still
        /// waiting from earlier get their turn.
        /// </summary>
        private void HandleAdjustments(BackendUserEntity<T>? reply)
        {
            if (reply?.Adjustment == null) return;
            Adjuster.ApplyAdjustment(reply.Adjustment);
            ApplyPendingAdjustments();
        }

        /// <summary>A backend answer outside 200-299 that is not a restore offer.</summary>
        public sealed class ResponseCodeException : Exception
        {
            public ResponseCodeException(int code) => Code = code;

            public int Code { get; }
        }

        /// <summary>
        /// Both ends count: 200 and 299 pass, 199 and 300 do not.
        /// </summary>
        public static bool IsSuccessfulResponse(int code) => code is >= 200 and <= 299;

        private void FinishStateSending()
        {
            // Index 0 is the upload that just ended, whatever its outcome; one that waited moves
            // up and is started below.
            if (UserStateUpdateQueue.Count > 0) UserStateUpdateQueue.RemoveAt(0);
            if (UserStateUpdateQueue.Count > 0) PostSendUser();
        }

        /// <summary>
        /// Without a handler the packs are written to preferences and go on waiting. With one, they
        /// are handed over in a single call and then cleared.
        /// </summary>
        public void ApplyPendingAdjustments()
        {
            if (ApplyAdjustments == null)
            {
                Adjuster.SavePendingAdjustments();
                return;
            }
            if (Adjuster.PendingAdjustments.Count == 0) return;
            // The handler gets a copy, because the Clear below would empty the shared list under a
            // handler that kept it. If the handler throws, Clear is not reached and the packs stay
            // pending.
            ApplyAdjustments(Adjuster.PendingAdjustments.ToList());
            Adjuster.PendingAdjustments.Clear();
            OnPendingAdjustmentsApplied?.Invoke();
            AppPlugin.AdjustmentChanged();
        }

        private void PrepareRestore(BackendUserEntity<T>? reply, bool isFromRemoteDevice)
        {
            if (reply == null) return;
            RestoredUserEntity = reply.UserEntity;
            if (RestoredUserEntity == null) return;
            RestoredUserEntity.OnRestore(PersistenceType.QvBackend);
            IsFromRemoteDevice = isFromRemoteDevice;
            // A blank restore id is kept as null, so readers need only a null check.
            PlayerId = string.IsNullOrWhiteSpace(RestoredUserEntity.RestoreId) ? null : RestoredUserEntity.RestoreId;
        }
    }
}

namespace Quorvel.Verdane.Utils.Http
{
    public class HttpCallException : Exception
    {
        public HttpCallException(string message) : base(message) { }
    }

    /// <summary>
    /// Carries the backend's reply in Obj from SuccessfulParse to the catch in HandleReply, which
    /// takes the restore offer from it.
    /// </summary>
    public class NotAcceptableHttpCallException<T> : HttpCallException
    {
        public NotAcceptableHttpCallException(string message, bool isFromRemoteDevice, T obj) : base(message)
        {
            IsFromRemoteDevice = isFromRemoteDevice;
            Obj = obj;
        }

        public bool IsFromRemoteDevice { get; }
        public T Obj { get; }
    }

    /// <summary>Awaiting it continues on the given context (at once when already there, or with none).</summary>
    public readonly struct ContextHop : System.Runtime.CompilerServices.INotifyCompletion
    {
        private readonly SynchronizationContext? _context;

        public ContextHop(SynchronizationContext? context) => _context = context;

        /// <summary>
        /// The struct is its own awaiter, so await works on its members directly.
        /// </summary>
        public ContextHop GetAwaiter() => this;
        /// <summary>
        /// True lets the caller go straight on, without a post and a wait for the context's next
        /// turn.
        /// </summary>
        public bool IsCompleted => _context == null || ReferenceEquals(SynchronizationContext.Current, _context);
        /// <summary>
        /// Runs only after IsCompleted was false, which rules out a null context. The continuation
        /// travels as the state argument, so the static lambda captures nothing.
        /// </summary>
        public void OnCompleted(Action continuation) => _context!.Post(static s => ((Action)s!)(), continuation);
        public void GetResult() { }
    }

    /// <summary>What a transport is asked to send.</summary>
    public sealed class WebRequestData
    {
        public required string Method { get; init; }
        public required string Url { get; init; }
        public byte[]? Body { get; init; }
        public string? ContentType { get; init; }
        /// <summary>Header name to value, in the order they were set.</summary>
        public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }
        public int TimeoutSeconds { get; init; }
    }

    /// <summary>One web request in flight: completed by its transport, on the main thread.</summary>
    public sealed class WebRequestOperation : Engine.Content.AsyncOperation
    {
        public int ResponseCode { get; private set; }
        public byte[]? Data { get; private set; }
        public string? Error { get; private set; }
        public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>
        /// The first call wins: an Abort after the reply changes nothing, nor does a reply after an
        /// Abort. A repeated header, compared without case, keeps its last value.
        /// </summary>
        public void Complete(int responseCode, IEnumerable<KeyValuePair<string, string>>? headers, byte[]? data, string? error)
        {
            if (IsDone) return;
            ResponseCode = responseCode;
            if (headers != null) foreach (var (k, v) in headers) ResponseHeaders[k] = v;
            Data = data;
            Error = error;
            // Comes last, so that code waiting for the operation finds the fields already filled.
            MarkDone();
        }

        public void Abort() => Complete(0, null, null, "Request aborted");
    }

    /// <summary>Sends web requests; called on the main thread.</summary>
    public interface IWebTransport
    {
        WebRequestOperation Send(WebRequestData request);
    }

    /// <summary>The desktop's transport: nothing leaves the machine, every request fails at once.</summary>
    public sealed class OfflineWebTransport : IWebTransport
    {
        public static readonly OfflineWebTransport Instance = new();

        public WebRequestOperation Send(WebRequestData request)
        {
            // The operation is already done when it is returned. Its error text makes
            // StartCheckResponse throw, and the upload is then dropped with a warning.
            var op = new WebRequestOperation();
            op.Complete(0, null, null, "This build sends nothing over the network");
            return op;
        }
    }

    /// <summary>
    /// One backend request: a POST of the body (gzip above 200 bytes) or a GET, sent by
    /// <see cref="Transport"/> on the dispatch context it is started with. Only https addresses
    /// are sent.
    /// </summary>
    public class ThreadedHttpRequest
    {
        /// <summary>
        /// Counted in bytes: a body of 200 goes out as it is, one of 201 is compressed.
        /// </summary>
        public const int CompressAbove = 200;

        /// <summary>Where requests go; the desktop's sends nothing.</summary>
        public static IWebTransport Transport { get; set; } = OfflineWebTransport.Instance;

        public string Url { get; }
        public string UserAgentName { get; }
        public TimeSpan Timeout { get; }
        public byte[]? Body { get; }
        public bool IsBodyCompressed { get; }
        public bool IsStarted { get; private set; }
        public byte[]? ResponseBody { get; private set; }
        private byte[]? ResponseDataInternal;
        public string? Error { get; private set; }
        public Dictionary<string, string> ResponseHeaders { get; private set; } = new(StringComparer.OrdinalIgnoreCase);

        public ThreadedHttpRequest(string url, string userAgentName, TimeSpan timeout, byte[]? body)
        {
            Url = url;
            UserAgentName = userAgentName;
            Timeout = timeout;
            if (body != null && body.Length > CompressAbove)
            {
                Body = Gzip.CompressBytes(body);
                IsBodyCompressed = true;
            }
            else
            {
                // Null stays null and makes the request a GET; an empty array still makes it a
                // POST.
                Body = body;
            }
        }

        /// <summary>
        /// An empty answer counts as a failure even under a successful status.
        /// </summary>
        public byte[] ResponseData => ResponseDataInternal is { Length: > 0 } d ? d : throw new HttpCallException("Empty response body");

        /// <summary>
        /// Makes <paramref name="context"/> the running thread's context and yields to it, so the
        /// request is sent and completed there (where the transport lives).
        /// </summary>
        public virtual async Task Start(SynchronizationContext? context, CancellationToken cancellationToken)
        {
            if (context != null)
            {
                // Set before the yield because Task.Yield resumes on the context that is current;
                // the rest of the method then runs there.
                SynchronizationContext.SetSynchronizationContext(context);
                await Task.Yield();
            }
            cancellationToken.ThrowIfCancellationRequested();
            IsStarted = true;
            // The failure is only noted in Error here, and StartCheckResponse turns it into an
            // exception.
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                Error = "not an https address";
                return;
            }
            var headers = new List<KeyValuePair<string, string>>
            {
                new("Accept-Encoding", "gzip"),
                new("User-Agent", UserAgentName + " gzip"),
            };
            if (IsBodyCompressed) headers.Add(new("Content-Encoding", "gzip"));
            // The timeout is cut to whole seconds: two minutes gives 120, and 1.9 seconds gives 1.
            var operation = Transport.Send(new WebRequestData
            {
                Method = Body != null ? "POST" : "GET",
                Url = uri.AbsoluteUri,
                Body = Body,
                ContentType = Body != null ? "application/json" : null,
                Headers = headers,
                TimeoutSeconds = (int)Math.Floor(Timeout.TotalSeconds),
            });
            // Disposed when the method ends, so a later cancellation no longer reaches this
            // operation. For a token that cannot be cancelled the default registration is used,
            // and disposing that does nothing.
            using var abort = cancellationToken.CanBeCanceled ? cancellationToken.Register(operation.Abort) : default;
            await operation;
            // An aborted operation ends with an error text; testing the token first reports it as
            // a cancellation and not as a failed response.
            cancellationToken.ThrowIfCancellationRequested();
            ResponseHeaders = operation.ResponseHeaders;
            ResponseBody = operation.Data;
            Error = operation.Error;
            // 406 and 409 are let through because their body holds the reply that SuccessfulParse
            // turns into a restore offer. A 500 without an error text becomes "HTTP 500".
            if (string.IsNullOrWhiteSpace(Error) && operation.ResponseCode is not (>= 200 and <= 299 or 406 or 409))
                Error = "HTTP " + operation.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Done for failures too, so that StartCheckResponse can quote the body.
            // ResponseHeaders must be set by now, since ParseResponseBody looks there for the
            // encoding.
            if (ResponseBody is { Length: > 0 }) ResponseDataInternal = ParseResponseBody(ResponseBody);
        }

        /// <summary>The gzip-decoded bytes when the reply says gzip and they decode; else the bytes as received.</summary>
        public virtual byte[] ParseResponseBody(byte[] responseBody)
        {
            if (ResponseHeaders.TryGetValue("Content-Encoding", out var enc) && string.Equals(enc.Trim(), "gzip", StringComparison.OrdinalIgnoreCase))
            {
                try { return Gzip.DecompressBytes(responseBody)!; }
                catch (InvalidDataException) { return responseBody; }
            }
            return responseBody;
        }

        /// <summary>
        /// Checks in order for cancellation, an error and an empty body. A 406 or 409 with a body
        /// returns its bytes just as a 200 does.
        /// </summary>
        public virtual async Task<byte[]> StartCheckResponse(SynchronizationContext? context, CancellationToken cancellationToken)
        {
            await Start(context, cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            if (!string.IsNullOrWhiteSpace(Error))
                throw new HttpCallException(ResponseDataInternal is { Length: > 0 } d
                    ? "Error in REST response: '" + Error + "' with body: '" + Encoding.UTF8.GetString(d) + "'"
                    : "Error in response: '" + Error + "'");
            return ResponseData;
        }
    }
}
