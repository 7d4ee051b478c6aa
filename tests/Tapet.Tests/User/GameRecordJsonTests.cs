/*
 * Pins the exact JSON text of the saved and downloaded records, so that a change to a key, the key
 * order or a default shows up as a failed test. Write and Read pass the resolver chain explicitly
 * and so do not depend on the process-wide default. Most tests compare against literal text in
 * both directions, and others feed in odd input to fix how unknown, repeated, missing and
 * malformed values are treated.
 */
using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Currency;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Tapet.Config.BackendConfig;
using Tapet.Game.User;

namespace Tapet.Tests.User;

public class GameRecordJsonTests
{
    // The game's chain without the analytics resolver, which adds nothing these types use.
    private static readonly JsonResolver Chain = new JsonResolverChain(
        TapetUserJsonResolver.Instance, TapetBackendConfigJsonResolver.Instance, VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);

    private static string Write<T>(T value) => JsonChain.SerializeToString(value, Chain);
    private static T Read<T>(string json) => JsonChain.Deserialize<T>(json, Chain);

    [Fact]
    public void Saved_flags_of_a_fresh_install_are_the_compact_object()
    {
        Assert.Equal("{\"iME\":true,\"iSE\":true,\"tP\":false}", Write(new DiskSavedUserData()));
        var flipped = new DiskSavedUserData { IsMusicEnabled = false, IsSfxEnabled = false, IsTutorialComplete = true };
        // All three flags are the opposite of their defaults, so a flag lost while writing or
        // reading would fall back and change the text.
        Assert.Equal("{\"iME\":false,\"iSE\":false,\"tP\":true}", Write(Read<DiskSavedUserData>(Write(flipped))));
    }

    /// <summary>Stored flag texts and the flags they read as (music, sfx, booklet).</summary>
    public static TheoryData<string, bool, bool, bool> FlagTexts => new()
    {
        { "{}", true, true, false },
        { "{\"iME\":false}", false, true, false },
        { "{\"iME\":true,\"iSE\":false}", true, false, false },
        { "{\"tP\":true,\"extra\":[1,2],\"more\":{\"tP\":false}}", true, true, true },
        { "{\"tP\":true,\"tP\":false}", true, true, false },
        { "{\"TP\":true,\"i\\u004DE\":false}", true, true, false },
    };

    [Theory]
    [MemberData(nameof(FlagTexts))]
    public void Saved_flags_read_known_keys_and_keep_defaults(string json, bool music, bool sfx, bool booklet)
    {
        var d = Read<DiskSavedUserData>(json)!;
        Assert.Equal((music, sfx, booklet), (d.IsMusicEnabled, d.IsSfxEnabled, d.IsTutorialComplete));
    }

    /// <summary>
    /// A wrong value type, a wrong outer shape and cut-off text must throw, not fall back to
    /// defaults. Choosing defaults is left to the caller, and the type of the exception is not
    /// fixed.
    /// </summary>
    [Theory]
    [InlineData("{\"iME\":\"true\"}")]
    [InlineData("{\"iME\":1}")]
    [InlineData("[true]")]
    [InlineData("{\"iME\":true")]
    [InlineData("garbage")]
    public void Malformed_flag_texts_fail(string json) => Assert.ThrowsAny<Exception>(() => Read<DiskSavedUserData>(json));

    [Fact]
    public void The_user_entity_writes_its_flag_first_then_the_base_keys()
    {
        var e = new TapetUserEntity
        {
            _test = false,
            RestoreId = "r1",
            CreationDateTime = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        };
        e.CurrencyAccountsById!["gems"] = new CurrencyAccount { Id = "gems", Balance = 1, CumulativeCredit = 2, CumulativeDebit = 3 };
        const string golden = "{\"i\":false,\"cVs\":{\"gems\":{\"b\":1,\"cC\":2,\"cD\":3,\"id\":\"gems\"}},\"rId\":\"r1\",\"cDT\":5250083632877387904}";
        // The date is stored as one number that also carries its kind: 638397614450000000 ticks
        // plus 2^62 for UTC, as DateTime.ToBinary gives it. That is why the kind can be checked
        // after reading.
        Assert.Equal(golden, Write(e));
        var back = Read<TapetUserEntity>(golden)!;
        Assert.Equal(golden, Write(back));
        Assert.Equal(DateTimeKind.Utc, back.CreationDateTime.Kind);

        // With no known key the entity still has its flag set and an empty account dictionary, not
        // null. Only the literal null gives no entity at all.
        var empty = Read<TapetUserEntity>("{\"unknown\":1}")!;
        Assert.True(empty._test);
        Assert.Empty(empty.CurrencyAccountsById!);
        Assert.Null(empty.RestoreId);
        Assert.Equal(0, empty.CreationDateTime.Ticks);
        Assert.Null(Read<TapetUserEntity>("null"));
    }

    [Fact]
    public void The_game_backend_record_reads_only_its_key_from_the_whole_document()
    {
        Assert.Equal("{\"t\":null}", Write(new BackendConfiguration()));
        Assert.Equal("{\"t\":\"x\"}", Write(new BackendConfiguration { _test = "x" }));
        // The record shares its document with other settings, which are skipped. The later of the
        // two "t" values wins.
        var r = Read<BackendConfiguration>("{\"activeEventGroups\":[\"a\"],\"uD\":{\"cC\":\"de\"},\"t\":\"one\",\"t\":\"two\"}")!;
        Assert.Equal("two", r._test);
        Assert.Null(Read<BackendConfiguration>("{\"uD\":null}")!._test);
        Assert.Null(Read<BackendConfiguration>("null"));
    }

    [Fact]
    public void Shared_types_are_served_by_the_game_resolvers_with_the_same_text()
    {
        Assert.IsType<CurrencyAccountFormatter>(TapetUserJsonResolver.Instance.GetFormatter<CurrencyAccount>());
        Assert.Same(TapetUserJsonResolver.Instance.GetFormatter<CurrencyAccount>(), Chain.GetFormatter<CurrencyAccount>());
        // A resolver answers null for a type it does not serve, which lets the chain go on to the
        // next one. The earlier resolver wins, as the Same checks show.
        Assert.Null(TapetUserJsonResolver.Instance.GetFormatter<BackendConfiguration>());
        Assert.Same(TapetBackendConfigJsonResolver.Instance.GetFormatter<BackendConfiguration>(), Chain.GetFormatter<BackendConfiguration>());
        var account = new CurrencyAccount { Id = "a", Balance = 4 };
        // The chain on the left leaves out the game's resolvers, so this proves that their
        // formatter writes the same text as the shared one.
        Assert.Equal(JsonChain.SerializeToString(account, new JsonResolverChain(VerdaneJsonResolver.Instance, StandardJsonResolver.Instance)), Write(account));
        Assert.Equal("{\"dC\":1,\"c\":2}", Write(new BaseVideoPlacementConfig { DailyCap = 1, Cooldown = 2 }));
        // The base type has a formatter, but one that refuses to read. Stored users must be read
        // as the concrete TapetUserEntity.
        var ex = Assert.Throws<InvalidOperationException>(() => Read<UserEntity>("{}"));
        Assert.Equal("generated serializer for IInterface does not support deserialize.", ex.Message);
    }
}
