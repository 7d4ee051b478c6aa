/*
 * Declares mutable records for pop-up, game wall and video-ad settings, and pairs each concrete
 * record with a RecordFormatter. A formatter passes its base constructor one Field per stored
 * member: a short JSON key, a getter and a setter. It also overrides Create to supply the blank
 * record, so member initializers act as the starting values. The key strings are the contract with
 * the document, so a member can be renamed freely while a changed key no longer matches the data.
 * Records nest: a pop-up holds transitions, and the game wall configuration holds offers and
 * layout units, which hold layout items.
 */
using System.Globalization;
using Engine.Content;
using Quorvel.Verdane.Json;

// Records the backend configuration carries for the promotion features. Nothing in this game
// shows pop-ups or a game wall; they are read so the document parses exactly as it is sent.

namespace Quorvel.Verdane.PopUpLogic.Data
{
    /// <summary>
    /// The keys in the Authored attributes repeat those in PopUpTransitionFormatter, so a key
    /// changed in one place must change in the other.
    /// </summary>
    [AuthoredData]
    public sealed class PopUpTransition
    {
        [Authored("f")] public string? From = "";
        [Authored("t")] public string? To = "";
    }

    /// <summary>One pop-up's rules; durations in whole seconds.</summary>
    [AuthoredData]
    public sealed class PopUpBEConfig
    {
        [Authored("id")] public string? Id;
        /// <summary>
        /// This and the next field start at -1 while the record's other numbers start at 0, so an
        /// unset value can be told apart from an explicit 0.
        /// </summary>
        [Authored("fSSD")] public int FirstStartSilenceDuration = -1;
        [Authored("fSSSC")] public int FirstStartSilenceSessionCount = -1;
        [Authored("sSSD")] public int ShowSessionSilenceDuration;
        [Authored("sLSSD")] public int ShowLastShowSilenceDuration;
        [Authored("dC")] public int DailyCap;
        [Authored("fSC")] public int FirstStartCap;
        [Authored("aUC")] public int AppUpdateCap;
        [Authored("lSSSC")] public int LastShowSilenceSessionCount;
        [Authored("pSSD")] public int PrepareSessionSilenceDuration;
        [Authored("pLSSD")] public int PrepareLastShowSilenceDuration;
        /// <summary>
        /// Starts as an empty list, yet both the list and its entries are nullable, so code that
        /// walks it has to check for null at both levels.
        /// </summary>
        [Authored("sTSIds")] public List<PopUpTransition?>? Transitions = new();
    }

    /// <summary>Global pop-up limits.</summary>
    public sealed class MasterPopUpBEConfig
    {
        /// <summary>
        /// The limits 3, 10 and 15 hold until something assigns over them. This record has no
        /// Authored attributes, so its JSON keys appear only in MasterPopUpBEConfigFormatter.
        /// </summary>
        public int StartSessionPopUpCountLimit = 3;
        public int StartSessionTimeWindowDurationSeconds = 10;
        public int MidSessionCooldownDurationSeconds = 15;

        /// <summary>
        /// The invariant culture keeps the text the same on every device. A fresh record prints 3,
        /// 10 and 15 in the order of the placeholders.
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[MasterPopUpBEConfig: StartSessionPopUpCountLimit={0}, StartSessionTimeWindowDurationSeconds={1}, MidSessionCooldownDurationSeconds={2}]",
            StartSessionPopUpCountLimit, StartSessionTimeWindowDurationSeconds, MidSessionCooldownDurationSeconds);
    }

    /// <summary>
    /// Maps both ends of a transition. Create runs the initializers, so From and To begin as empty
    /// strings rather than null.
    /// </summary>
    public sealed class PopUpTransitionFormatter : RecordFormatter<PopUpTransition>
    {
        public PopUpTransitionFormatter() : base(
            Field("f", x => x.From, (x, v) => x.From = v),
            Field("t", x => x.To, (x, v) => x.To = v))
        { }

        protected override PopUpTransition Create() => new();
    }

    public sealed class PopUpBEConfigFormatter : RecordFormatter<PopUpBEConfig>
    {
        /// <summary>
        /// Several keys differ by a single letter, such as sSSD, fSSD and pSSD, and nearly all the
        /// members are ints. The compiler therefore accepts a swapped key, or a getter and setter
        /// that name different members, so check each row against the attribute on its field.
        /// </summary>
        public PopUpBEConfigFormatter() : base(
            Field("id", x => x.Id, (x, v) => x.Id = v),
            Field("fSSD", x => x.FirstStartSilenceDuration, (x, v) => x.FirstStartSilenceDuration = v),
            Field("fSSSC", x => x.FirstStartSilenceSessionCount, (x, v) => x.FirstStartSilenceSessionCount = v),
            Field("sSSD", x => x.ShowSessionSilenceDuration, (x, v) => x.ShowSessionSilenceDuration = v),
            Field("sLSSD", x => x.ShowLastShowSilenceDuration, (x, v) => x.ShowLastShowSilenceDuration = v),
            Field("dC", x => x.DailyCap, (x, v) => x.DailyCap = v),
            Field("fSC", x => x.FirstStartCap, (x, v) => x.FirstStartCap = v),
            Field("aUC", x => x.AppUpdateCap, (x, v) => x.AppUpdateCap = v),
            Field("lSSSC", x => x.LastShowSilenceSessionCount, (x, v) => x.LastShowSilenceSessionCount = v),
            Field("pSSD", x => x.PrepareSessionSilenceDuration, (x, v) => x.PrepareSessionSilenceDuration = v),
            Field("pLSSD", x => x.PrepareLastShowSilenceDuration, (x, v) => x.PrepareLastShowSilenceDuration = v),
            Field("sTSIds", x => x.Transitions, (x, v) => x.Transitions = v))
        { }

        /// <summary>
        /// The new record carries -1 in the two first-start silence fields and an empty transition
        /// list before any setter runs.
        /// </summary>
        protected override PopUpBEConfig Create() => new();
    }

    public sealed class MasterPopUpBEConfigFormatter : RecordFormatter<MasterPopUpBEConfig>
    {
        /// <summary>
        /// The keys sSWD and mSWD look like a pair, but the first fills a time window and the
        /// second a cooldown.
        /// </summary>
        public MasterPopUpBEConfigFormatter() : base(
            Field("sL", x => x.StartSessionPopUpCountLimit, (x, v) => x.StartSessionPopUpCountLimit = v),
            Field("sSWD", x => x.StartSessionTimeWindowDurationSeconds, (x, v) => x.StartSessionTimeWindowDurationSeconds = v),
            Field("mSWD", x => x.MidSessionCooldownDurationSeconds, (x, v) => x.MidSessionCooldownDurationSeconds = v))
        { }

        protected override MasterPopUpBEConfig Create() => new();
    }
}

namespace Quorvel.Verdane.GameWall.Data
{
    /// <summary>
    /// RANDOM is 0, so it is also what an uninitialized GameWallOfferType holds. A field that
    /// should begin as "no type" must be set to NONE explicitly, as GameWallLayoutUnit does.
    /// </summary>
    public enum GameWallOfferType
    {
        RANDOM = 0,
        NATIVE_AD = 1,
        AD = 2,
        CP = 3,
        MINI_GAME = 4,
        APP = 5,
        NONE = 6,
    }

    /// <summary>
    /// Gives every offer the same read-only view of type, id and name, while each subclass decides
    /// which of its own stored fields answers for them.
    /// </summary>
    public abstract class GameWallOffer
    {
        public abstract GameWallOfferType OfferType { get; }
        public abstract string? Id { get; }
        public abstract string? Name { get; }

        public override string ToString() => $"[GameWallOffer: Id={Id}, Name={Name}], Type={OfferType}]";
    }

    /// <summary>
    /// Adds no members; it is a common type by which both concrete offers below can be recognized
    /// or handled together.
    /// </summary>
    public abstract class GameWallOfferExternalApp : GameWallOffer { }

    /// <summary>
    /// Reached through GameWallCrossPromoOffer.SkAdNetworkData, which may be null. The timestamp is
    /// a long while the ids are ints, so the two widths should not be mixed when copying values.
    /// </summary>
    public sealed class SKAdNetworkData
    {
        public string? nonce;
        public string? adNetworkVersion;
        public int campaignID;
        public int sourceAppID;
        public int advertisedAppID;
        public string? signature;
        public int fT;
        public long timestamp;
    }

    /// <summary>
    /// Carries two identifiers, and the inherited Id returns AppId, not the numeric OfferId. With
    /// OfferId 7 and AppId "abc", Id is "abc".
    /// </summary>
    public sealed class GameWallCrossPromoOffer : GameWallOfferExternalApp
    {
        public int OfferId;
        public string? AppId;
        public string? AdvertisedAppIdPrefix;
        public string? ActionUrl;
        public string? ClickUrl;
        public string? IconUrlVal;
        public string? VideoUrl;
        public string? VideoCreativeUrl;
        public string? NameVal;
        public string? Signature;
        public SKAdNetworkData? SkAdNetworkData;

        public override GameWallOfferType OfferType => GameWallOfferType.CP;
        public override string? Id => AppId;
        public override string? Name => NameVal;
    }

    /// <summary>
    /// Here Id returns OfferId, which is a string, unlike the int of the same name in
    /// GameWallCrossPromoOffer.
    /// </summary>
    public sealed class GameWallAppOffer : GameWallOfferExternalApp
    {
        public string? OfferId;
        public string? IconUrlVal;
        public string? LocalizedAppName;
        public bool AutoConnectFlag;

        public override GameWallOfferType OfferType => GameWallOfferType.APP;
        public override string? Id => OfferId;
        public override string? Name => LocalizedAppName;
    }

    public sealed class GameWallLayoutItem
    {
        public string? Id;
        public int Index;
    }

    /// <summary>
    /// Describes one block of the wall. UnitTypeData and PriorityPlansData stay as raw text, and
    /// nothing in this record checks them against the two name tables.
    /// </summary>
    public sealed class GameWallLayoutUnit
    {
        public static readonly string[] UnitType = { "VIDEO", "ICONS", "BANNER" };
        /// <summary>
        /// The names follow the order of GameWallOfferType, so an index equals the enum value:
        /// PriorityPlan[3] is "CP" and GameWallOfferType.CP is 3. Keep both in the same order. NONE
        /// is 6 and has no entry, so using it as an index would run past the end.
        /// </summary>
        public static readonly string[] PriorityPlan = { "RANDOM", "NATIVE_AD", "AD", "CP", "MINI_GAME", "APP" };

        public string? UnitTypeData;
        public List<string?>? PriorityPlansData;
        public int MaxPositions;
        public List<GameWallLayoutItem?>? GameWallLayoutItems;
        /// <summary>
        /// Run-time state rather than configuration: GameWallLayoutUnitFormatter has no Field for
        /// it, so it keeps NONE until code assigns it.
        /// </summary>
        public GameWallOfferType CurrentPriorityPlanType = GameWallOfferType.NONE;
    }

    /// <summary>
    /// The root of the game wall data. Its lists are null until assigned, and their entries may be
    /// null too; its flags start as false, so a wall with nothing set is disabled.
    /// </summary>
    public sealed class GameWallBEConfig
    {
        public List<GameWallCrossPromoOffer?>? GameWallCrossPromoOffers;
        public List<GameWallAppOffer?>? GameWallAppOffers;
        public string? ServingDebugInfo;
        public string? ImpressionsUrl;
        public bool GameWallEnabled;
        public bool VideoLockTopPosition;
        public bool ShowAdLabel;
        public bool VideoFullWidth;
        public bool ShowAdBanner;
        public List<GameWallLayoutUnit?>? GameWallLayoutUnits;
    }

    public sealed class SKAdNetworkDataFormatter : RecordFormatter<SKAdNetworkData>
    {
        /// <summary>
        /// The keys sAIId and aAIId differ only in their first letter and both fill ints, so a swap
        /// would go unnoticed by the compiler.
        /// </summary>
        public SKAdNetworkDataFormatter() : base(
            Field("n", x => x.nonce, (x, v) => x.nonce = v),
            Field("sNV", x => x.adNetworkVersion, (x, v) => x.adNetworkVersion = v),
            Field("cId", x => x.campaignID, (x, v) => x.campaignID = v),
            Field("sAIId", x => x.sourceAppID, (x, v) => x.sourceAppID = v),
            Field("aAIId", x => x.advertisedAppID, (x, v) => x.advertisedAppID = v),
            Field("s", x => x.signature, (x, v) => x.signature = v),
            Field("fT", x => x.fT, (x, v) => x.fT = v),
            Field("t", x => x.timestamp, (x, v) => x.timestamp = v))
        { }

        protected override SKAdNetworkData Create() => new();
    }

    public sealed class GameWallCrossPromoOfferFormatter : RecordFormatter<GameWallCrossPromoOffer>
    {
        /// <summary>
        /// The key "id" fills the numeric OfferId, while "aId" fills AppId, the value that Id
        /// reports.
        /// </summary>
        public GameWallCrossPromoOfferFormatter() : base(
            Field("id", x => x.OfferId, (x, v) => x.OfferId = v),
            Field("aId", x => x.AppId, (x, v) => x.AppId = v),
            Field("aAIdP", x => x.AdvertisedAppIdPrefix, (x, v) => x.AdvertisedAppIdPrefix = v),
            Field("aU", x => x.ActionUrl, (x, v) => x.ActionUrl = v),
            Field("cU", x => x.ClickUrl, (x, v) => x.ClickUrl = v),
            Field("icU", x => x.IconUrlVal, (x, v) => x.IconUrlVal = v),
            Field("vU", x => x.VideoUrl, (x, v) => x.VideoUrl = v),
            Field("vcU", x => x.VideoCreativeUrl, (x, v) => x.VideoCreativeUrl = v),
            Field("n", x => x.NameVal, (x, v) => x.NameVal = v),
            Field("s", x => x.Signature, (x, v) => x.Signature = v),
            Field("sTD", x => x.SkAdNetworkData, (x, v) => x.SkAdNetworkData = v))
        { }

        protected override GameWallCrossPromoOffer Create() => new();
    }

    public sealed class GameWallAppOfferFormatter : RecordFormatter<GameWallAppOffer>
    {
        /// <summary>
        /// The key "aId" fills OfferId here, although the same key fills AppId in a cross-promotion
        /// offer. Keys have meaning only within their own record type.
        /// </summary>
        public GameWallAppOfferFormatter() : base(
            Field("aId", x => x.OfferId, (x, v) => x.OfferId = v),
            Field("icU", x => x.IconUrlVal, (x, v) => x.IconUrlVal = v),
            Field("n", x => x.LocalizedAppName, (x, v) => x.LocalizedAppName = v),
            Field("aC", x => x.AutoConnectFlag, (x, v) => x.AutoConnectFlag = v))
        { }

        protected override GameWallAppOffer Create() => new();
    }

    /// <summary>
    /// Maps an item's id and its position number. Index is 0 when nothing sets it, which looks the
    /// same as an explicit 0.
    /// </summary>
    public sealed class GameWallLayoutItemFormatter : RecordFormatter<GameWallLayoutItem>
    {
        public GameWallLayoutItemFormatter() : base(
            Field("id", x => x.Id, (x, v) => x.Id = v),
            Field("i", x => x.Index, (x, v) => x.Index = v))
        { }

        protected override GameWallLayoutItem Create() => new();
    }

    public sealed class GameWallLayoutUnitFormatter : RecordFormatter<GameWallLayoutUnit>
    {
        /// <summary>
        /// Maps the four stored fields and leaves out CurrentPriorityPlanType, so that value is
        /// neither read from nor written to JSON.
        /// </summary>
        public GameWallLayoutUnitFormatter() : base(
            Field("uT", x => x.UnitTypeData, (x, v) => x.UnitTypeData = v),
            Field("pP", x => x.PriorityPlansData, (x, v) => x.PriorityPlansData = v),
            Field("mPs", x => x.MaxPositions, (x, v) => x.MaxPositions = v),
            Field("is", x => x.GameWallLayoutItems, (x, v) => x.GameWallLayoutItems = v))
        { }

        protected override GameWallLayoutUnit Create() => new();
    }

    public sealed class GameWallBEConfigFormatter : RecordFormatter<GameWallBEConfig>
    {
        /// <summary>
        /// The keys sAL and sAb are easy to confuse: the first fills ShowAdLabel and the second
        /// ShowAdBanner, both bools. The keys o, a and l hold lists of nested records, whose
        /// layouts are described by their own formatters above.
        /// </summary>
        public GameWallBEConfigFormatter() : base(
            Field("o", x => x.GameWallCrossPromoOffers, (x, v) => x.GameWallCrossPromoOffers = v),
            Field("a", x => x.GameWallAppOffers, (x, v) => x.GameWallAppOffers = v),
            Field("sDI", x => x.ServingDebugInfo, (x, v) => x.ServingDebugInfo = v),
            Field("imsU", x => x.ImpressionsUrl, (x, v) => x.ImpressionsUrl = v),
            Field("gWE", x => x.GameWallEnabled, (x, v) => x.GameWallEnabled = v),
            Field("vLTP", x => x.VideoLockTopPosition, (x, v) => x.VideoLockTopPosition = v),
            Field("sAL", x => x.ShowAdLabel, (x, v) => x.ShowAdLabel = v),
            Field("vFW", x => x.VideoFullWidth, (x, v) => x.VideoFullWidth = v),
            Field("sAb", x => x.ShowAdBanner, (x, v) => x.ShowAdBanner = v),
            Field("l", x => x.GameWallLayoutUnits, (x, v) => x.GameWallLayoutUnits = v))
        { }

        protected override GameWallBEConfig Create() => new();
    }
}

namespace Quorvel.Verdane.Ads
{
    /// <summary>A video-ad placement's limits.</summary>
    public sealed class BaseVideoPlacementConfig
    {
        /// <summary>
        /// Both limits start at 0, so a missing value cannot be told apart from a stored 0.
        /// </summary>
        public int DailyCap;
        public int Cooldown;
    }

    public sealed class BaseVideoPlacementConfigFormatter : RecordFormatter<BaseVideoPlacementConfig>
    {
        /// <summary>
        /// The key "dC" also names the daily cap in PopUpBEConfig, without conflict because each
        /// formatter has its own set of keys.
        /// </summary>
        public BaseVideoPlacementConfigFormatter() : base(
            Field("dC", x => x.DailyCap, (x, v) => x.DailyCap = v),
            Field("c", x => x.Cooldown, (x, v) => x.Cooldown = v))
        { }

        protected override BaseVideoPlacementConfig Create() => new();
    }
}
