using System.Net.Http.Headers;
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
    public interface IPlayerIdProvider
    {
        string? UniquePlayerId { get; }
        bool IsPlayerIdResolved { get; }
        event Action OnPlayerIdUpdate;
    }

    public struct UpdateQuery
    {
        public string Url;
        public SendingMode SendingMode;
        public byte[]? User;
    }

    /// <summary>
    /// Uploads the user entity to the backend, one request at a time, and takes in its
    /// adjustments and restore offers. This game persists to disk only, so nothing asks it to
    /// send; with no backend address configured a send is dropped before any request is made.
    /// </summary>
    public sealed class BackendStateManager<T> where T : UserEntity
    {
        public string? UserAgent { get; }
        private readonly StringBuilder UrlStrigStringBuilder = new(400);
        public TimeSpan SendTimeout { get; } = TimeSpan.FromMinutes(2);
        private readonly SynchronizationContext? SynchronizationContext;
        private readonly IPlayerIdProvider? PlayerIdProvider;
        public Adjuster Adjuster { get; }
        private readonly BackendSettings BackendSettings;
        private readonly BackendConfigurationManager BackendConfigurationManager;
        public Action<List<BackendRewardPack>>? ApplyAdjustments;
        private readonly List<UpdateQuery> UserStateUpdateQueue = new();
        private SendingMode LastSendingMode = SendingMode.Normal;
        private bool LastSendingRejected;
        public T? RestoredUserEntity;
        public bool IsFromRemoteDevice;
        private string? PlayerId;
        private UpdateQuery DelayedRequestData;

        public event Action? OnPendingAdjustmentsApplied;

        public BackendStateManager(BackendSettings backendSettings, BackendConfigurationManager backendConfigurationManager,
            IPlayerIdProvider? playerIdProvider, IPreferences globalPreferences, SynchronizationContext? synchronizationContext)
        {
            BackendSettings = backendSettings;
            BackendConfigurationManager = backendConfigurationManager;
            PlayerIdProvider = playerIdProvider;
            SynchronizationContext = synchronizationContext;
            Adjuster = new Adjuster(globalPreferences);
            UserAgent = AppPlugin.UserAgentName;
            if (playerIdProvider != null) playerIdProvider.OnPlayerIdUpdate += DelayedUserStateRequestHandler;
        }

        public int QueueLength => UserStateUpdateQueue.Count;

        public void SendUserToBackend(byte[] userState, SendingMode sendingMode)
        {
            if (!ValidateUserStateSending())
            {
                DelayedRequestData = new UpdateQuery { Url = "", SendingMode = sendingMode, User = userState };
                return;
            }
            if (IsForcing(sendingMode) || LastSendingMode == SendingMode.Normal) LastSendingMode = sendingMode;
            UserStateUpdateQueue.Add(new UpdateQuery { Url = PrepareUrl(sendingMode, BackendSettings.AppSignatureMagic, BackendSettings.AppRestPath), SendingMode = sendingMode, User = userState });
            PostSendUser();
        }

        private static bool IsForcing(SendingMode mode) => mode is >= SendingMode.ForcingOverwriteAsNew and <= SendingMode.ForcingOverwriteAsRestoredWithRemote;

        public bool ValidateUserStateSending() =>
            BackendConfigurationManager.Ready && (PlayerIdProvider == null || PlayerIdProvider.IsPlayerIdResolved);

        private void DelayedUserStateRequestHandler()
        {
            if (DelayedRequestData.User == null) return;
            var request = DelayedRequestData;
            DelayedRequestData = default;
            SendUserToBackend(request.User!, request.SendingMode);
        }

        public void ClearRestorePendingData()
        {
            PlayerId = null;
            RestoredUserEntity = null;
            IsFromRemoteDevice = false;
        }

        public string PrepareUrl(SendingMode sendingMode, string signatureMagic, string appBaseUrlFormat)
        {
            if ((int)sendingMode > 5 || (int)sendingMode < 0) throw new ArgumentOutOfRangeException(nameof(sendingMode));
            var t = TimeUtils.CurrentTimeMillis.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var s = CryptoUtils.Sha1(AppPlugin.Uid + t + signatureMagic);
            var b = UrlStrigStringBuilder.Clear();
            b.Append(AppPlugin.ServerBaseUrl).Append(appBaseUrlFormat).Append('?').Append(AppPlugin.GetFormattedCommonQueryParams())
             .Append("&s=").Append(s).Append("&t=").Append(t);
            var playerId = PlayerIdProvider?.UniquePlayerId;
            if (!string.IsNullOrWhiteSpace(playerId)) b.Append("&rId=").Append(Uri.EscapeDataString(playerId));
            var legacy = RestorePlugin.LegacyRestoreId;
            if (!string.IsNullOrWhiteSpace(legacy)) b.Append("&lRId=").Append(Uri.EscapeDataString(legacy));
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

        private void PostSendUser()
        {
            if (UserStateUpdateQueue.Count == 0) return;
            if (IsForcing(UserStateUpdateQueue[0].SendingMode)) LastSendingRejected = false;
            if (LastSendingRejected)
            {
                UserStateUpdateQueue.RemoveAt(0);
                return;
            }
            if (UserStateUpdateQueue.Count == 2) return;
            if (UserStateUpdateQueue.Count >= 3)
            {
                UserStateUpdateQueue.RemoveAt(1);
                return;
            }
            _ = ExchangeAsync(UserStateUpdateQueue[0]);
        }

        private async Task ExchangeAsync(UpdateQuery query)
        {
            BackendUserEntity<T>? reply;
            try
            {
                var bytes = await new ThreadedHttpRequest(query.Url, UserAgent ?? "", SendTimeout, query.User).StartCheckResponse(CancellationToken.None);
                reply = JsonChain.Deserialize<BackendUserEntity<T>>(bytes);
                if (reply == null) throw new HttpCallException("Empty reply");
            }
            catch (Exception e) when (e is HttpCallException or OperationCanceledException or System.Text.Json.JsonException or HttpRequestException or InvalidOperationException)
            {
                // A failed exchange drops its request, so later uploads are not stuck behind it.
                Engine.Diagnostics.Log.Warning("User-state upload failed: " + e.GetType().Name);
                PostToMain(FinishStateSending);
                return;
            }
            PostToMain(() => HandleReply(reply));
        }

        private void HandleReply(BackendUserEntity<T> reply)
        {
            var code = reply.ResponseCode;
            if (IsSuccessfulResponse(code))
            {
                LastSendingMode = SendingMode.Normal;
                FinishStateSending();
                if (reply.Adjustment != null)
                {
                    Adjuster.ApplyAdjustment(reply.Adjustment);
                    ApplyPendingAdjustments();
                }
                return;
            }
            if (code is 406 or 409)
            {
                LastSendingRejected = true;
                PrepareRestore(reply, code == 409);
            }
            FinishStateSending();
        }

        public static bool IsSuccessfulResponse(int code) => code is >= 200 and <= 299;

        private void FinishStateSending()
        {
            if (UserStateUpdateQueue.Count > 0) UserStateUpdateQueue.RemoveAt(0);
            if (UserStateUpdateQueue.Count > 0) PostSendUser();
        }

        public void ApplyPendingAdjustments()
        {
            if (ApplyAdjustments == null)
            {
                Adjuster.SavePendingAdjustments();
                return;
            }
            if (Adjuster.PendingAdjustments.Count == 0) return;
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
            PlayerId = string.IsNullOrWhiteSpace(RestoredUserEntity.RestoreId) ? null : RestoredUserEntity.RestoreId;
        }

        private void PostToMain(Action action)
        {
            if (SynchronizationContext == null) action();
            else SynchronizationContext.Post(static s => ((Action)s!)(), action);
        }
    }
}

namespace Quorvel.Verdane.Utils.Http
{
    public class HttpCallException : Exception
    {
        public HttpCallException(string message) : base(message) { }
    }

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

    /// <summary>
    /// One backend request: a POST of the body (gzip above 200 bytes) or a GET. Only https
    /// addresses are allowed, and the reply is capped in size.
    /// </summary>
    public sealed class ThreadedHttpRequest
    {
        private const int MaxResponseBytes = 4 * 1024 * 1024;
        private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };

        public string Url { get; }
        public string UserAgentName { get; }
        public TimeSpan Timeout { get; }
        public byte[]? Body { get; }
        public bool IsBodyCompressed { get; }
        public bool IsStarted { get; private set; }
        public byte[]? ResponseBody { get; private set; }
        private byte[]? ResponseDataInternal;
        public string? Error { get; private set; }
        public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

        public ThreadedHttpRequest(string url, string userAgentName, TimeSpan timeout, byte[]? body)
        {
            Url = url;
            UserAgentName = userAgentName;
            Timeout = timeout;
            if (body != null && body.Length > 200)
            {
                Body = Gzip.CompressBytes(body);
                IsBodyCompressed = true;
            }
            else
            {
                Body = body;
            }
        }

        public byte[] ResponseData => ResponseDataInternal is { Length: > 0 } d ? d : throw new HttpCallException("Empty response body");

        public async Task Start(CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                Error = "not an https address";
                return;
            }
            IsStarted = true;
            using var request = new HttpRequestMessage(Body != null ? HttpMethod.Post : HttpMethod.Get, uri);
            if (Body != null)
            {
                request.Content = new ByteArrayContent(Body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                if (IsBodyCompressed) request.Content.Headers.ContentEncoding.Add("gzip");
            }
            request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
            request.Headers.TryAddWithoutValidation("User-Agent", UserAgentName + " gzip");
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(Math.Floor(Timeout.TotalSeconds)));
            try
            {
                using var response = await Client.SendAsync(request, timeout.Token).ConfigureAwait(false);
                foreach (var h in response.Headers.Concat(response.Content.Headers)) ResponseHeaders[h.Key] = string.Join(",", h.Value);
                ResponseBody = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode && (int)response.StatusCode is not (406 or 409)) Error = ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e)
            {
                Error = e.Message;
            }
            cancellationToken.ThrowIfCancellationRequested();
            if (ResponseBody is { Length: > 0 }) ResponseDataInternal = ParseResponseBody(ResponseBody);
        }

        public byte[] ParseResponseBody(byte[] responseBody)
        {
            if (ResponseHeaders.TryGetValue("Content-Encoding", out var enc) && string.Equals(enc.Trim(), "gzip", StringComparison.OrdinalIgnoreCase))
            {
                try { return Gzip.DecompressBytes(responseBody)!; }
                catch (InvalidDataException) { return responseBody; }
            }
            return responseBody;
        }

        public async Task<byte[]> StartCheckResponse(CancellationToken cancellationToken)
        {
            await Start(cancellationToken).ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
            if (!string.IsNullOrWhiteSpace(Error))
                throw new HttpCallException(ResponseDataInternal is { Length: > 0 } d
                    ? "Error in REST response: '" + Error + "' with body: '" + Encoding.UTF8.GetString(d) + "'"
                    : "Error in response: '" + Error + "'");
            return ResponseData;
        }
    }
}
