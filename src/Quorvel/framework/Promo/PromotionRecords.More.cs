/*
 * Pairs plain mutable records with formatters that convert them to and from JSON. Each formatter
 * hands its base constructor one key, getter and setter per field, and its Create returns a new
 * record carrying the field initialisers. AddTo at the end puts the formatters into a
 * FormatterTable. Keys are literals independent of the field names, so a field can be renamed
 * freely, whereas a changed key alters the stored form. A new record type needs its class, its
 * formatter and a line in AddTo.
 */
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Json;

// The rest of the promotion family: pop-up counters, the update banner, manual news, the game
// wall's impression and reward records, and the video-ad records. Nothing in this game fills
// them; their JSON forms are kept exact so stored or received documents read back unchanged.

namespace Quorvel.Verdane.PopUpLogic.Data
{
    /// <summary>One pop-up's stored counters.</summary>
    public sealed class PopUpPrefs
    {
        public int TodayShowCount;
        /// <summary>
        /// Starts at the lowest date, so a pop-up without a recorded show compares as earlier than
        /// any real day.
        /// </summary>
        public DateTime LastShowDay = DateTime.MinValue;
        public int SinceAppUpdateShowCount;
        /// <summary>
        /// Starts empty rather than null, but the setter accepts null, so readers must handle both.
        /// </summary>
        public string? LastShowAppVersion = "";
        public int TotalShowCount;
        /// <summary>
        /// Starts at -1 so that session 0 remains distinguishable from no recorded session.
        /// </summary>
        public long LastShowSessionID = -1;
        /// <summary>Zero: not closed this session; the largest duration: showing now.</summary>
        public TimeSpan LastClosedSessionTime = TimeSpan.Zero;
    }

    /// <summary>Global pop-up counters.</summary>
    public sealed class MasterPopUpPrefs
    {
        public int OpenedPopUpCount;
        /// <summary>
        /// An offset held as a duration, not a date; it starts at zero.
        /// </summary>
        public TimeSpan MidSessionTimeWindowStartTime = TimeSpan.Zero;
    }

    public sealed class PopUpPrefsFormatter : RecordFormatter<PopUpPrefs>
    {
        /// <summary>
        /// "tSC" is today's count and "ttSC" the total. Both are ints, so a mix-up would compile
        /// and silently swap the counters. Likewise "lSD" is the day of the last show, while "lST"
        /// is the closing time within the session.
        /// </summary>
        public PopUpPrefsFormatter() : base(
            Field("tSC", x => x.TodayShowCount, (x, v) => x.TodayShowCount = v),
            Field("lSD", x => x.LastShowDay, (x, v) => x.LastShowDay = v),
            Field("sAUS", x => x.SinceAppUpdateShowCount, (x, v) => x.SinceAppUpdateShowCount = v),
            Field("lSAV", x => x.LastShowAppVersion, (x, v) => x.LastShowAppVersion = v),
            Field("ttSC", x => x.TotalShowCount, (x, v) => x.TotalShowCount = v),
            Field("lSSI", x => x.LastShowSessionID, (x, v) => x.LastShowSessionID = v),
            Field("lST", x => x.LastClosedSessionTime, (x, v) => x.LastClosedSessionTime = v))
        { }

        /// <summary>
        /// Using the constructor matters: its initialisers give -1 for the session and an empty
        /// version, where bare type defaults would be 0 and null.
        /// </summary>
        protected override PopUpPrefs Create() => new();
    }

    public sealed class MasterPopUpPrefsFormatter : RecordFormatter<MasterPopUpPrefs>
    {
        public MasterPopUpPrefsFormatter() : base(
            Field("oPUC", x => x.OpenedPopUpCount, (x, v) => x.OpenedPopUpCount = v),
            Field("mSTW", x => x.MidSessionTimeWindowStartTime, (x, v) => x.MidSessionTimeWindowStartTime = v))
        { }

        protected override MasterPopUpPrefs Create() => new();
    }
}

namespace Quorvel.UpdateBanner
{
    /// <summary>An update banner as shown: its ad, counters and image.</summary>
    public sealed class NotificationBanner
    {
        /// <summary>
        /// Nullable like the other reference fields of the banner: a new instance has no ad, type,
        /// config or image until they are set.
        /// </summary>
        public string? AdId;
        public string? Type;
        public long StartTime;
        public int ImpressionCount;
        /// <summary>
        /// As with the pop-up counters, -1 marks a banner not yet tied to a session, since 0 could
        /// be an actual number.
        /// </summary>
        public int SessionId = -1;
        /// <summary>
        /// A nested record whose formatter is not among those AddTo registers, so that call alone
        /// does not cover a banner's contents.
        /// </summary>
        public NotificationBannerConfig? Config;
        public byte[]? Image;
    }

    public sealed class NotificationBannerFormatter : RecordFormatter<NotificationBanner>
    {
        /// <summary>
        /// "Image" is spelled out with a capital, unlike the short keys beside it. Keep it so,
        /// because shortening it to match would change the JSON form.
        /// </summary>
        public NotificationBannerFormatter() : base(
            Field("a", x => x.AdId, (x, v) => x.AdId = v),
            Field("t", x => x.Type, (x, v) => x.Type = v),
            Field("s", x => x.StartTime, (x, v) => x.StartTime = v),
            Field("iC", x => x.ImpressionCount, (x, v) => x.ImpressionCount = v),
            Field("sI", x => x.SessionId, (x, v) => x.SessionId = v),
            Field("u", x => x.Config, (x, v) => x.Config = v),
            Field("Image", x => x.Image, (x, v) => x.Image = v))
        { }

        protected override NotificationBanner Create() => new();
    }
}

namespace Quorvel.Verdane.Promo.News.Manual
{
    public sealed class ManualNewsData
    {
        /// <summary>
        /// Text, unlike the banner's Image, which holds raw bytes; the two are not interchangeable.
        /// Its key is "img", not the field name.
        /// </summary>
        public string? image;
    }

    public sealed class ManualNewsDataFormatter : RecordFormatter<ManualNewsData>
    {
        public ManualNewsDataFormatter() : base(Field("img", x => x.image, (x, v) => x.image = v)) { }

        protected override ManualNewsData Create() => new();
    }
}

namespace Quorvel.Verdane.GameWall.Data
{
    public sealed class GameWallImpressionData
    {
        public string? Id;
        /// <summary>
        /// Written under "lx", with the column under "ly", so x carries the row here. A tile in row
        /// 2, column 5 becomes "lx": 2, "ly": 5; reading x as a column would transpose the wall.
        /// </summary>
        public int RowIdx;
        public int ColIdx;
        public string? Signature;
    }

    public sealed class GameWallRewardData
    {
        /// <summary>
        /// Zero on a new record, so an amount that was never set looks the same as a reward of
        /// nothing.
        /// </summary>
        public int Amount;
    }

    public sealed class GameWallImpressionDataFormatter : RecordFormatter<GameWallImpressionData>
    {
        public GameWallImpressionDataFormatter() : base(
            Field("id", x => x.Id, (x, v) => x.Id = v),
            Field("lx", x => x.RowIdx, (x, v) => x.RowIdx = v),
            Field("ly", x => x.ColIdx, (x, v) => x.ColIdx = v),
            Field("s", x => x.Signature, (x, v) => x.Signature = v))
        { }

        protected override GameWallImpressionData Create() => new();
    }

    public sealed class GameWallRewardDataFormatter : RecordFormatter<GameWallRewardData>
    {
        /// <summary>
        /// The key is a full name and differs from the field, so the JSON reads
        /// "virtualCurrencyAmount": 50 for an Amount of 50.
        /// </summary>
        public GameWallRewardDataFormatter() : base(
            Field("virtualCurrencyAmount", x => x.Amount, (x, v) => x.Amount = v))
        { }

        protected override GameWallRewardData Create() => new();
    }
}

namespace Quorvel.Verdane.Ads
{
    public sealed class VideoAdClosedData
    {
        public string? Result;
        /// <summary>
        /// False on a new record, so an unset flag reads as no reward; only an explicit true marks
        /// one.
        /// </summary>
        public bool Reward;
        public string? AdProvider;
    }

    public sealed class VideoAdFailEventData
    {
        public string? ProviderId;
        public string? FailReason;
    }

    public sealed class VideoAdClosedDataFormatter : RecordFormatter<VideoAdClosedData>
    {
        /// <summary>
        /// The provider's key is "adProvider" here but "providerID" in the failure record, so code
        /// handling the raw JSON cannot use one key for both.
        /// </summary>
        public VideoAdClosedDataFormatter() : base(
            Field("result", x => x.Result, (x, v) => x.Result = v),
            Field("reward", x => x.Reward, (x, v) => x.Reward = v),
            Field("adProvider", x => x.AdProvider, (x, v) => x.AdProvider = v))
        { }

        protected override VideoAdClosedData Create() => new();
    }

    public sealed class VideoAdFailEventDataFormatter : RecordFormatter<VideoAdFailEventData>
    {
        /// <summary>
        /// The key ends in a capital "ID" although the field is ProviderId; the literal, not the
        /// field name, decides the JSON.
        /// </summary>
        public VideoAdFailEventDataFormatter() : base(
            Field("providerID", x => x.ProviderId, (x, v) => x.ProviderId = v),
            Field("failReason", x => x.FailReason, (x, v) => x.FailReason = v))
        { }

        protected override VideoAdFailEventData Create() => new();
    }
}

namespace Quorvel.Verdane.Promo
{
    using Quorvel.UpdateBanner;
    using Quorvel.Verdane.Ads;
    using Quorvel.Verdane.GameWall.Data;
    using Quorvel.Verdane.PopUpLogic.Data;
    using Quorvel.Verdane.Promo.News.Manual;

    /// <summary>Formatters of the promotion records not carried by the backend configuration.</summary>
    internal static class PromotionJsonRecords
    {
        /// <summary>
        /// Passes factories rather than instances, so the table decides when a formatter is built.
        /// Add returns a table, which lets the calls chain.
        /// </summary>
        public static void AddTo(FormatterTable t) =>
            t.Add(() => new PopUpPrefsFormatter())
             .Add(() => new MasterPopUpPrefsFormatter())
             .Add(() => new NotificationBannerFormatter())
             .Add(() => new ManualNewsDataFormatter())
             .Add(() => new GameWallImpressionDataFormatter())
             .Add(() => new GameWallRewardDataFormatter())
             .Add(() => new VideoAdClosedDataFormatter())
             .Add(() => new VideoAdFailEventDataFormatter());
    }
}
