/*
 * Typed records for the backend configuration document, each paired with a formatter that ties its
 * members to JSON keys. A formatter hands its base class one Field per member, made of the key, a
 * getter for writing and a setter for reading, and supplies an empty record through Create.
 * CommonBackendConfiguration is the root, and the other records hang below it, except
 * BackendRewardPack, which none of them refers to. Some keys lead to game wall and pop-up records
 * declared in other namespaces.
 */
using Quorvel.Verdane.GameWall.Data;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.PopUpLogic.Data;

namespace Quorvel.Verdane.Backend.Configuration;

/// <summary>The framework's part of the backend configuration document: its top-level keys.</summary>
public sealed class CommonBackendConfiguration
{
    /// <summary>
    /// Sections are nullable at each level, so a reader has to check the whole chain before using a
    /// nested value. Lists may also hold null entries.
    /// </summary>
    public Ext? Ext;
    public List<string?>? ActiveBqEventGroups;
    public Ad? Ad;
    public Ud? Ud;
    public Pc? PromoConfiguration;
    public List<CdnItemConfiguration?>? CdnItemConfigurations;
}

public sealed class Ext
{
    public List<AdLabelPlacementConfiguration?>? AdLabelPlacementConfiguration;
    public RewardVideoConfig? RewardVideoConfig;
    public MasterPopUpBEConfig? PopUpConfiguration;
    public List<PopUpBEConfig?>? PopUps;
}

/// <summary>User data as the backend sees it.</summary>
public sealed class Ud
{
    public string? CountryCode;
}

public sealed class Ad
{
    public AdConfig? AdConfig;
    public List<NotificationBannerConfig?>? NotificationBannerData;
}

public sealed class AdConfig
{
    public AdBannerConfig? AdBannerConfig;
}

public sealed class AdBannerConfig
{
    public List<string?>? ScreensWithBaners;
}

public sealed class AdLabelPlacementConfiguration
{
    public string? Id;
    public string? Type;
}

/// <summary>
/// Plain ints start at 0, so a missing number can't be told from an explicit 0.
/// </summary>
public sealed class RewardVideoConfig
{
    public int InitialSilence;
    public int InitialSessionSilence;
}

/// <summary>An update-banner entry.</summary>
public sealed class NotificationBannerConfig
{
    /// <summary>
    /// Initial value of ActionUrl in every new entry.
    /// </summary>
    public const string DefaultActionUrl = "https://www.quorvel.com";

    public string? AdId;
    public string? Type;
    public int ImpressionCount;
    public int ExpirationTimeSeconds;
    public int AutoHideTimeSec;
    /// <summary>
    /// Create runs this initializer, so the default stands until the setter for actionUrl is
    /// called; a null passed to that setter replaces it.
    /// </summary>
    public string? ActionUrl = DefaultActionUrl;
    public string? ImpressionUrl;
    public string? ClickUrl;
    public string? PreviewUrl;
}

/// <summary>Promotion configuration.</summary>
public sealed class Pc
{
    public GameWallBEConfig? GameWallConfiguration;
}

public sealed class CdnItemConfiguration
{
    public string? type;
    public string? url;
    public string? sha;
}

/// <summary>A reward granted by a backend adjustment.</summary>
public sealed class BackendRewardPack
{
    public string? Type { get; set; }
    public string? Value { get; set; }
    public int Amount { get; set; }
    public bool IsConsumable { get; set; }

    /// <summary>
    /// The amount is formatted with the invariant culture, so the text is the same on every device.
    /// Null strings print as nothing: an amount of 5 without a value gives Value=, Amount=5.
    /// </summary>
    public override string ToString() =>
        $"[RewardPack: Type={Type}, Value={Value}, Amount={Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}, IsConsumable={(IsConsumable ? "True" : "False")}]";
}

/// <summary>
/// The keys are the contract with the document and often differ from the member names, as with
/// cIsCs for CdnItemConfigurations. Members can be renamed freely, but a key must change together
/// with the documents.
/// </summary>
public sealed class CommonBackendConfigurationFormatter : RecordFormatter<CommonBackendConfiguration>
{
    public CommonBackendConfigurationFormatter() : base(
        Field("ext", x => x.Ext, (x, v) => x.Ext = v),
        Field("activeEventGroups", x => x.ActiveBqEventGroups, (x, v) => x.ActiveBqEventGroups = v),
        Field("ad", x => x.Ad, (x, v) => x.Ad = v),
        Field("uD", x => x.Ud, (x, v) => x.Ud = v),
        Field("pc", x => x.PromoConfiguration, (x, v) => x.PromoConfiguration = v),
        Field("cIsCs", x => x.CdnItemConfigurations, (x, v) => x.CdnItemConfigurations = v))
    { }

    protected override CommonBackendConfiguration Create() => new();
}

/// <summary>
/// Keys are local to their record, so the same short key can mean different things elsewhere. The
/// initial silence, for example, is found under ext, then rVC, then iST.
/// </summary>
public sealed class ExtFormatter : RecordFormatter<Ext>
{
    public ExtFormatter() : base(
        Field("aAPCs", x => x.AdLabelPlacementConfiguration, (x, v) => x.AdLabelPlacementConfiguration = v),
        Field("rVC", x => x.RewardVideoConfig, (x, v) => x.RewardVideoConfig = v),
        Field("pUC", x => x.PopUpConfiguration, (x, v) => x.PopUpConfiguration = v),
        Field("ps", x => x.PopUps, (x, v) => x.PopUps = v))
    { }

    protected override Ext Create() => new();
}

public sealed class UdFormatter : RecordFormatter<Ud>
{
    public UdFormatter() : base(Field("cC", x => x.CountryCode, (x, v) => x.CountryCode = v)) { }
    protected override Ud Create() => new();
}

/// <summary>
/// Leads to the nested banner settings: ScreensWithBaners is reached through ad, aC, b and sOSs,
/// one formatter for each level.
/// </summary>
public sealed class AdFormatter : RecordFormatter<Ad>
{
    public AdFormatter() : base(
        Field("aC", x => x.AdConfig, (x, v) => x.AdConfig = v),
        Field("updateBanner", x => x.NotificationBannerData, (x, v) => x.NotificationBannerData = v))
    { }

    protected override Ad Create() => new();
}

public sealed class AdConfigFormatter : RecordFormatter<AdConfig>
{
    public AdConfigFormatter() : base(Field("b", x => x.AdBannerConfig, (x, v) => x.AdBannerConfig = v)) { }
    protected override AdConfig Create() => new();
}

public sealed class AdBannerConfigFormatter : RecordFormatter<AdBannerConfig>
{
    public AdBannerConfigFormatter() : base(Field("sOSs", x => x.ScreensWithBaners, (x, v) => x.ScreensWithBaners = v)) { }
    protected override AdBannerConfig Create() => new();
}

public sealed class AdLabelPlacementConfigurationFormatter : RecordFormatter<AdLabelPlacementConfiguration>
{
    public AdLabelPlacementConfigurationFormatter() : base(
        Field("pId", x => x.Id, (x, v) => x.Id = v),
        Field("lT", x => x.Type, (x, v) => x.Type = v))
    { }

    protected override AdLabelPlacementConfiguration Create() => new();
}

public sealed class RewardVideoConfigFormatter : RecordFormatter<RewardVideoConfig>
{
    public RewardVideoConfigFormatter() : base(
        Field("iST", x => x.InitialSilence, (x, v) => x.InitialSilence = v),
        Field("iSSs", x => x.InitialSessionSilence, (x, v) => x.InitialSessionSilence = v))
    { }

    protected override RewardVideoConfig Create() => new();
}

/// <summary>
/// Times are copied as they come, without conversion, so expirationTime must already be in the unit
/// its member names. This record mixes short and long keys; take each one from here rather than
/// deriving it from the member name.
/// </summary>
public sealed class NotificationBannerConfigFormatter : RecordFormatter<NotificationBannerConfig>
{
    public NotificationBannerConfigFormatter() : base(
        Field("adId", x => x.AdId, (x, v) => x.AdId = v),
        Field("t", x => x.Type, (x, v) => x.Type = v),
        Field("impCount", x => x.ImpressionCount, (x, v) => x.ImpressionCount = v),
        Field("expirationTime", x => x.ExpirationTimeSeconds, (x, v) => x.ExpirationTimeSeconds = v),
        Field("aHT", x => x.AutoHideTimeSec, (x, v) => x.AutoHideTimeSec = v),
        Field("actionUrl", x => x.ActionUrl, (x, v) => x.ActionUrl = v),
        Field("impUrl", x => x.ImpressionUrl, (x, v) => x.ImpressionUrl = v),
        Field("cU", x => x.ClickUrl, (x, v) => x.ClickUrl = v),
        Field("previewUrl", x => x.PreviewUrl, (x, v) => x.PreviewUrl = v))
    { }

    protected override NotificationBannerConfig Create() => new();
}

/// <summary>
/// Reached through the root key pc, so the game wall settings lie under pc and then gWC.
/// </summary>
public sealed class PcFormatter : RecordFormatter<Pc>
{
    public PcFormatter() : base(Field("gWC", x => x.GameWallConfiguration, (x, v) => x.GameWallConfiguration = v)) { }
    protected override Pc Create() => new();
}

/// <summary>
/// Here t and u stand for type and url, while sha is written out; one such record is read for each
/// entry of the root's cIsCs list.
/// </summary>
public sealed class CdnItemConfigurationFormatter : RecordFormatter<CdnItemConfiguration>
{
    public CdnItemConfigurationFormatter() : base(
        Field("t", x => x.type, (x, v) => x.type = v),
        Field("u", x => x.url, (x, v) => x.url = v),
        Field("sha", x => x.sha, (x, v) => x.sha = v))
    { }

    protected override CdnItemConfiguration Create() => new();
}

/// <summary>
/// Uses single-letter keys for all four members; a and c carry a number and a boolean, not strings.
/// </summary>
public sealed class BackendRewardPackFormatter : RecordFormatter<BackendRewardPack>
{
    public BackendRewardPackFormatter() : base(
        Field("t", x => x.Type, (x, v) => x.Type = v),
        Field("v", x => x.Value, (x, v) => x.Value = v),
        Field("a", x => x.Amount, (x, v) => x.Amount = v),
        Field("c", x => x.IsConsumable, (x, v) => x.IsConsumable = v))
    { }

    protected override BackendRewardPack Create() => new();
}
