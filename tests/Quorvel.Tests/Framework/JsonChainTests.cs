/*
 * Pins the JSON text that records and standard values are written as, and the rules for reading it
 * back. The helpers Write, Read and RoundTrip send values through one static resolver chain, in
 * which the Verdane resolver is asked before the standard one. Golden texts are compared character
 * by character, so a changed key, default or member order fails a test. The tests at the end build
 * their own chains from the sample types below them to check resolver order, generic formatters
 * and single construction.
 */
using System.Text.Json;
using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Backend.CDN;
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.GameWall.Data;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Currency;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Quorvel.Verdane.PopUpLogic.Data;
using Quorvel.Verdane.Timers;

namespace Quorvel.Tests.Framework;

public class JsonChainTests
{
    /// <summary>
    /// Order matters: the first resolver that supplies a formatter for a type wins. SampleEntity is
    /// served by neither of these two, which a test below relies on.
    /// </summary>
    private static readonly JsonResolver Chain = new JsonResolverChain(VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);

    private static string Write<T>(T value) => JsonChain.SerializeToString(value, Chain);
    private static T Read<T>(string json) => JsonChain.Deserialize<T>(json, Chain);
    /// <summary>
    /// Reads and writes again, so the result shows defaults filled in, unknown keys dropped and
    /// members in writing order.
    /// </summary>
    private static string RoundTrip<T>(string json) => Write(Read<T>(json));

    /// <summary>
    /// Keys stand in the order the formatters write them. Reading accepts another order, but the
    /// round trip compares exact text, so moving a key here would break it. The text also mixes in
    /// nulls, an empty string and non-ASCII names, which must come back as they were.
    /// </summary>
    private const string FullGrid =
        "{\"ext\":{\"aAPCs\":[{\"pId\":\"p1\",\"lT\":\"label\"}],\"rVC\":{\"iST\":5,\"iSSs\":6},\"pUC\":{\"sL\":1,\"sSWD\":2,\"mSWD\":3}," +
        "\"ps\":[{\"id\":\"pop\",\"fSSD\":10,\"fSSSC\":2,\"sSSD\":3,\"sLSSD\":4,\"dC\":5,\"fSC\":6,\"aUC\":7,\"lSSSC\":8,\"pSSD\":9,\"pLSSD\":11,\"sTSIds\":[{\"f\":\"*\",\"t\":\"Map\"}]}]}," +
        "\"activeEventGroups\":[\"session\",\"\",null]," +
        "\"ad\":{\"aC\":{\"b\":{\"sOSs\":[\"Start\"]}},\"updateBanner\":[{\"adId\":\"a\",\"t\":\"upd\",\"impCount\":1,\"expirationTime\":2,\"aHT\":3,\"actionUrl\":null,\"impUrl\":\"https://i\",\"cU\":\"https://c\",\"previewUrl\":\"https://p\"}]}," +
        "\"uD\":{\"cC\":\"de\"}," +
        "\"pc\":{\"gWC\":{\"o\":[{\"id\":7,\"aId\":\"app\",\"aAIdP\":\"pre\",\"aU\":\"au\",\"cU\":\"cu\",\"icU\":\"ic\",\"vU\":\"vu\",\"vcU\":\"vc\",\"n\":\"Näme\",\"s\":\"sig\"," +
        "\"sTD\":{\"n\":\"no\",\"sNV\":\"2.0\",\"cId\":1,\"sAIId\":2,\"aAIId\":3,\"s\":\"s\",\"fT\":4,\"t\":5}}],\"a\":[{\"aId\":\"o\",\"icU\":\"i\",\"n\":\"日本\",\"aC\":true}]," +
        "\"sDI\":null,\"imsU\":\"u\",\"gWE\":true,\"vLTP\":false,\"sAL\":true,\"vFW\":false,\"sAb\":true,\"l\":[{\"uT\":\"ICONS\",\"pP\":[\"CP\",\"APP\"],\"mPs\":4,\"is\":[{\"id\":\"x\",\"i\":2}]}]}}," +
        "\"cIsCs\":[{\"t\":\"bundle\",\"u\":\"https://cdn/x\",\"sha\":\"abc\"}]}";

    /// <summary>Each record type: the text of a new record, and a full text that must read and write back unchanged.</summary>
    public static TheoryData<string, Func<string>, string, Func<string, string>, string> Records => new()
    {
        { "CommonBackendConfiguration", () => Write(new CommonBackendConfiguration()),
          "{\"ext\":null,\"activeEventGroups\":null,\"ad\":null,\"uD\":null,\"pc\":null,\"cIsCs\":null}",
          RoundTrip<CommonBackendConfiguration>, FullGrid },
        { "Ext", () => Write(new Ext()), "{\"aAPCs\":null,\"rVC\":null,\"pUC\":null,\"ps\":null}",
          RoundTrip<Ext>, "{\"aAPCs\":[],\"rVC\":{\"iST\":-1,\"iSSs\":0},\"pUC\":null,\"ps\":[null]}" },
        { "NotificationBannerConfig", () => Write(new NotificationBannerConfig()),
          "{\"adId\":null,\"t\":null,\"impCount\":0,\"expirationTime\":0,\"aHT\":0,\"actionUrl\":\"https://www.quorvel.com\",\"impUrl\":null,\"cU\":null,\"previewUrl\":null}",
          RoundTrip<NotificationBannerConfig>, "{\"adId\":\"1\",\"t\":\"2\",\"impCount\":3,\"expirationTime\":4,\"aHT\":5,\"actionUrl\":\"6\",\"impUrl\":\"7\",\"cU\":\"8\",\"previewUrl\":\"9\"}" },
        { "BackendRewardPack", () => Write(new BackendRewardPack()), "{\"t\":null,\"v\":null,\"a\":0,\"c\":false}",
          RoundTrip<BackendRewardPack>, "{\"t\":\"coins\",\"v\":\"gold\",\"a\":5,\"c\":true}" },
        { "CdnConfigurationSaveObject", () => Write(new CdnConfigurationSaveObject()), "{\"u\":null,\"h\":null,\"d\":null}",
          RoundTrip<CdnConfigurationSaveObject>, "{\"u\":\"x\",\"h\":\"y\",\"d\":\"z\"}" },
        { "CurrencyAccount", () => Write(new CurrencyAccount()), "{\"b\":0,\"cC\":0,\"cD\":0,\"id\":null}",
          RoundTrip<CurrencyAccount>, "{\"b\":-1,\"cC\":9223372036854775807,\"cD\":3,\"id\":\"gems\"}" },
        { "RunningTime", () => Write(new RunningTime()), "{\"id\":null,\"time\":null}",
          RoundTrip<RunningTime>, "{\"id\":\"!firstStart\",\"time\":\"600000000\"}" },
        { "Adjustment", () => Write(new Adjustment()), "{\"aId\":null,\"pRs\":null}",
          RoundTrip<Adjustment>, "{\"aId\":\"adj1\",\"pRs\":[{\"t\":\"a\",\"v\":\"b\",\"a\":1,\"c\":false}]}" },
        { "BaseVideoPlacementConfig", () => Write(new BaseVideoPlacementConfig()), "{\"dC\":0,\"c\":0}",
          RoundTrip<BaseVideoPlacementConfig>, "{\"dC\":3,\"c\":60}" },
        { "PopUpBEConfig", () => Write(new PopUpBEConfig()),
          "{\"id\":null,\"fSSD\":-1,\"fSSSC\":-1,\"sSSD\":0,\"sLSSD\":0,\"dC\":0,\"fSC\":0,\"aUC\":0,\"lSSSC\":0,\"pSSD\":0,\"pLSSD\":0,\"sTSIds\":[]}",
          RoundTrip<PopUpBEConfig>, "{\"id\":\"p\",\"fSSD\":1,\"fSSSC\":2,\"sSSD\":3,\"sLSSD\":4,\"dC\":5,\"fSC\":6,\"aUC\":7,\"lSSSC\":8,\"pSSD\":9,\"pLSSD\":10,\"sTSIds\":null}" },
        { "MasterPopUpBEConfig", () => Write(new MasterPopUpBEConfig()), "{\"sL\":3,\"sSWD\":10,\"mSWD\":15}",
          RoundTrip<MasterPopUpBEConfig>, "{\"sL\":0,\"sSWD\":0,\"mSWD\":0}" },
        { "GameWallBEConfig", () => Write(new GameWallBEConfig()),
          "{\"o\":null,\"a\":null,\"sDI\":null,\"imsU\":null,\"gWE\":false,\"vLTP\":false,\"sAL\":false,\"vFW\":false,\"sAb\":false,\"l\":null}",
          RoundTrip<GameWallBEConfig>, "{\"o\":[],\"a\":[],\"sDI\":\"d\",\"imsU\":\"i\",\"gWE\":true,\"vLTP\":true,\"sAL\":true,\"vFW\":true,\"sAb\":true,\"l\":[]}" },
    };

    /// <summary>
    /// Makes three checks per record: a new object writes its defaults, that text survives a round
    /// trip, and so does a text with other values. The defaults are not all zero or null; a new
    /// PopUpBEConfig, for example, writes -1 for "fSSD" and an empty list for "sTSIds". The name
    /// serves as the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Records_write_their_golden_text_and_read_back_unchanged(string name, Func<string> writeNew, string goldenNew, Func<string, string> roundTrip, string full)
    {
        Assert.True(goldenNew == writeNew(), name);
        Assert.Equal(goldenNew, roundTrip(goldenNew));
        Assert.Equal(full, roundTrip(full));
    }

    /// <summary>
    /// A round trip cannot show that a key reaches the right property, since two members swapped in
    /// both directions would still give the same text. This test reads the values through the
    /// properties instead.
    /// </summary>
    [Fact]
    public void The_full_grid_reads_every_member()
    {
        var c = Read<CommonBackendConfiguration>(FullGrid)!;
        Assert.Equal("de", c.Ud!.CountryCode);
        // Empty and null elements keep their places in the list.
        Assert.Equal(new[] { "session", "", null }, c.ActiveBqEventGroups!);
        // A new banner has a non-null ActionUrl, so null here proves that an explicit null in the
        // text replaces the default.
        Assert.Null(c.Ad!.NotificationBannerData![0]!.ActionUrl);
        Assert.Equal(11, c.Ext!.PopUps![0]!.PrepareLastShowSilenceDuration);
        Assert.Equal("Map", c.Ext.PopUps[0]!.Transitions![0]!.To);
        Assert.Equal(5L, c.PromoConfiguration!.GameWallConfiguration!.GameWallCrossPromoOffers![0]!.SkAdNetworkData!.timestamp);
        Assert.Equal("日本", c.PromoConfiguration.GameWallConfiguration.GameWallAppOffers![0]!.LocalizedAppName);
        Assert.Equal("abc", c.CdnItemConfigurations![0]!.sha);
    }

    /// <summary>How a reader treats keys and values it does not expect, on the currency account ("b","cC","cD","id").</summary>
    public static TheoryData<string, string> KeyRules => new()
    {
        // An empty object keeps every default.
        { "{}", "{\"b\":0,\"cC\":0,\"cD\":0,\"id\":null}" },
        // Unknown keys are skipped with their whole value, at any depth.
        { "{\"x\":{\"deep\":[1,{\"b\":7},[]]},\"b\":2,\"y\":\"z\"}", "{\"b\":2,\"cC\":0,\"cD\":0,\"id\":null}" },
        // A repeated key takes its last value.
        { "{\"b\":1,\"b\":5}", "{\"b\":5,\"cC\":0,\"cD\":0,\"id\":null}" },
        // Keys match exactly: another case, or an escape sequence, is a different key.
        { "{\"B\":1,\"\\u0062\":2,\"iD\":\"q\"}", "{\"b\":0,\"cC\":0,\"cD\":0,\"id\":null}" },
        // Order in the document does not matter; writing restores declaration order.
        { "{\"id\":\"a\",\"cD\":3,\"b\":1}", "{\"b\":1,\"cC\":0,\"cD\":3,\"id\":\"a\"}" },
        // A known key holding null gives none.
        { "{\"id\":null}", "{\"b\":0,\"cC\":0,\"cD\":0,\"id\":null}" },
        // The null literal is no record.
        { "null", "null" },
        // White space around the value is fine.
        { "  {\"b\" : 1 }\n", "{\"b\":1,\"cC\":0,\"cD\":0,\"id\":null}" },
    };

    /// <summary>
    /// Each text is read and written again, so the expected text shows what the reader kept. With
    /// {"b":1,"b":5}, for instance, the second value overwrites the first and "b":5 is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyRules))]
    public void Reading_follows_the_key_rules(string json, string expected) =>
        Assert.Equal(expected, RoundTrip<CurrencyAccount>(json));

    /// <summary>
    /// Covers cut-off text, a root or value of the wrong kind, a fraction for a whole number, a
    /// number beyond the range of long, content after the value, a trailing comma, and keys without
    /// double quotes.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "", "{", "{\"b\":1", "[]", "\"text\"", "{\"b\":\"1\"}", "{\"b\":1.5}", "{\"id\":5}", "{\"b\":99999999999999999999}",
        "{\"b\":1} {}", "{\"b\":1,}", "{b:1}", "{\"b\":1} trailing", "{'b':1}",
    };

    /// <summary>
    /// Accepts any exception type, so the test promises that reading fails but not with which
    /// error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_input_fails_with_an_error(string json) =>
        Assert.ThrowsAny<Exception>(() => Read<CurrencyAccount>(json));

    /// <summary>
    /// A known key is not skipped like an unknown one when its value has the wrong kind: the read
    /// throws and returns no partly filled grid.
    /// </summary>
    [Fact]
    public void Wrong_kind_under_a_known_key_fails_the_whole_grid()
    {
        Assert.ThrowsAny<JsonException>(() => Read<CommonBackendConfiguration>("{\"activeEventGroups\":\"session\"}"));
        Assert.ThrowsAny<Exception>(() => Read<CommonBackendConfiguration>("{\"uD\":[]}"));
    }

    [Fact]
    public void Text_is_written_plainly_and_only_required_escapes_are_used()
    {
        var a = new CurrencyAccount { Id = "é日本😀<&>'\u2028\t\"\\\u0001" };
        Assert.Equal("{\"b\":0,\"cC\":0,\"cD\":0,\"id\":\"é日本😀<&>'\u2028\\t\\\"\\\\\\u0001\"}", Write(a));
        Assert.Equal(a.Id, Read<CurrencyAccount>(Write(a))!.Id);
    }

    /// <summary>
    /// JSON has no number form for NaN or infinity, so these are written as quoted strings.
    /// Negative zero keeps its sign.
    /// </summary>
    public static TheoryData<float, string> Floats => new()
    {
        { 0.1f, "0.1" }, { 1f / 3f, "0.33333334" }, { 1e-7f, "1E-07" }, { float.MaxValue, "3.4028235E+38" }, { -0f, "-0" }, { 16777216f, "16777216" },
        { float.NaN, "\"NaN\"" }, { float.PositiveInfinity, "\"Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_are_written_shortest_and_read_back_exactly(float value, string expected)
    {
        var text = Write(value);
        Assert.Equal(expected, text);
        // Compares bits because ordinary float equality treats -0 and 0 as the same and would miss
        // a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Read<float>(text)));
    }

    /// <summary>
    /// A date is written as one number that holds the ticks and, in the top two bits, the kind, as
    /// DateTime.ToBinary does. For this UTC date that is 2^62 + 638397614450000000 =
    /// 5250083632877387904; the same date with unspecified kind is the bare tick count.
    /// </summary>
    [Fact]
    public void Dates_are_packed_and_durations_are_ticks()
    {
        var utc = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal("5250083632877387904", Write(utc));
        var back = Read<DateTime>("5250083632877387904");
        Assert.Equal(utc, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);

        var unspecified = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Unspecified);
        Assert.Equal("638397614450000000", Write(unspecified));

        // The number for a local time can depend on the machine's time zone, so the test checks
        // the kind and the instant after a round trip, not a fixed text.
        var local = utc.ToLocalTime();
        var localBack = Read<DateTime>(Write(local));
        Assert.Equal(DateTimeKind.Local, localBack.Kind);
        Assert.Equal(utc, localBack.ToUniversalTime());

        // One minute is 60 seconds of 10,000,000 ticks each, which gives 600000000.
        Assert.Equal("600000000", Write(TimeSpan.FromMinutes(1)));
        Assert.Equal(TimeSpan.FromMinutes(1), Read<TimeSpan>("600000000"));
        // With the kind bits removed, this leaves 2^62 - 1 ticks, far past the last date, and the
        // failure must surface as a JsonException.
        Assert.ThrowsAny<JsonException>(() => Read<DateTime>("9223372036854775807"));
    }

    /// <summary>
    /// Byte arrays are written as Base64 text, and an absent nullable as null. A repeated
    /// dictionary key takes its last value, and repeated set elements collapse into one.
    /// </summary>
    [Fact]
    public void Standard_values_have_their_forms()
    {
        Assert.Equal("\"AQID\"", Write(new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, Read<byte[]>("\"AQID\""));
        Assert.Equal("null", Write<int?>(null));
        Assert.Equal(4, Read<int?>("4"));
        Assert.Equal("{\"a\":600000000,\"b\":0}", Write(new Dictionary<string, TimeSpan> { ["a"] = TimeSpan.FromMinutes(1), ["b"] = TimeSpan.Zero }));
        Assert.Equal(2L, Read<Dictionary<string, long>>("{\"a\":1,\"a\":2}")!["a"]);
        Assert.Equal("[\"x\",null]", Write(new List<string?> { "x", null }));
        Assert.Equal(new HashSet<string> { "0", "1" }, Read<HashSet<string>>("[\"0\",\"1\",\"0\"]"));
    }

    /// <summary>
    /// Written as UserEntity, the object gives the three base members. Reading as the base type
    /// returns null for a null literal, but throws for an object, even an empty one, so entities
    /// must be read as their concrete type.
    /// </summary>
    [Fact]
    public void The_user_entity_base_writes_but_refuses_to_read()
    {
        var e = new SampleEntity { RestoreId = "r", CreationDateTime = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc) };
        Assert.Equal("{\"cVs\":{},\"rId\":\"r\",\"cDT\":5250083632877387904}", Write<UserEntity>(e));
        Assert.Null(Read<UserEntity>("null"));
        var ex = Assert.Throws<InvalidOperationException>(() => Read<UserEntity>("{}"));
        Assert.Equal("generated serializer for IInterface does not support deserialize.", ex.Message);
    }

    /// <summary>
    /// The sample resolver registers a formatter for the entity alone, so the one for the closed
    /// reply type must come from a later resolver and find the entity's formatter through the
    /// chain. In the text written back, "extra" is gone and the unset creation date is 0, the tick
    /// count of a default DateTime.
    /// </summary>
    [Fact]
    public void Generic_reply_formatter_is_made_per_entity_type()
    {
        var resolver = new JsonResolverChain(new SampleEntityResolver(), VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);
        var reply = JsonChain.Deserialize<BackendUserEntity<SampleEntity>>(
            "{\"u\":{\"rId\":\"x\"},\"responseCode\":409,\"aD\":{\"aId\":\"a\",\"pRs\":null},\"extra\":1}", resolver)!;
        Assert.Equal("x", reply.UserEntity!.RestoreId);
        Assert.Equal(409, reply.ResponseCode);
        Assert.Equal("{\"u\":{\"cVs\":{},\"rId\":\"x\",\"cDT\":0},\"responseCode\":409,\"aD\":{\"aId\":\"a\",\"pRs\":null}}",
            JsonChain.SerializeToString(reply, resolver));
    }

    /// <summary>
    /// The error must contain the type's name, so that a missing registration can be traced to its
    /// type.
    /// </summary>
    [Fact]
    public void A_type_no_resolver_serves_fails_by_name()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => Write(new SampleEntity()));
        Assert.Contains(nameof(SampleEntity), ex.Message);
    }

    /// <summary>
    /// Sixteen parallel requests must share one formatter, built once by the counting resolver even
    /// though the Verdane resolver could also serve CurrencyAccount. For BackendRewardPack the
    /// counting resolver returns null, so the chain moves on to the next one.
    /// </summary>
    [Fact]
    public void The_first_resolver_in_the_chain_serves_a_type_and_each_type_is_built_once_across_threads()
    {
        var counting = new CountingResolver();
        var chain = new JsonResolverChain(counting, VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);
        var results = new object?[16];
        Parallel.For(0, results.Length, i => results[i] = chain.GetFormatter<CurrencyAccount>());
        Assert.Equal(1, counting.Built);
        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.IsType<CountingFormatter>(results[0]);
        Assert.IsType<BackendRewardPackFormatter>(chain.GetFormatter<BackendRewardPack>());
    }

    /// <summary>
    /// Adds no members of its own, so its JSON consists of the base members.
    /// </summary>
    public sealed class SampleEntity : UserEntity { }

    private sealed class SampleEntityResolver : TableJsonResolver
    {
        /// <summary>
        /// Registers a factory for the formatter rather than a finished instance.
        /// </summary>
        public SampleEntityResolver() : base(t => t.Add(() => new SampleEntityFormatter())) { }
    }

    private sealed class SampleEntityFormatter : RecordFormatter<SampleEntity>
    {
        /// <summary>
        /// Takes the base members typed for SampleEntity, so the keys "cVs", "rId" and "cDT" need
        /// not be repeated here. A derived entity with members of its own would have to add them.
        /// </summary>
        public SampleEntityFormatter() : base(UserEntity.BaseMembers<SampleEntity>()) { }
        protected override SampleEntity Create() => new();
    }

    /// <summary>
    /// Recognized by its type in the test and never used to read or write, so a single field is
    /// enough.
    /// </summary>
    private sealed class CountingFormatter : RecordFormatter<CurrencyAccount>
    {
        public CountingFormatter() : base(Field("b", x => x.Balance, (x, v) => x.Balance = v)) { }
        protected override CurrencyAccount Create() => new();
    }

    private sealed class CountingResolver : JsonResolver
    {
        public int Built;

        /// <summary>
        /// Returning null means that this resolver does not serve the type. The counter is raised
        /// atomically because calls could overlap, and the sleep holds construction open so that
        /// other threads ask for the same formatter meanwhile.
        /// </summary>
        protected override object? CreateFormatter(Type type)
        {
            if (type != typeof(CurrencyAccount)) return null;
            Interlocked.Increment(ref Built);
            Thread.Sleep(20);
            return new CountingFormatter();
        }
    }
}
