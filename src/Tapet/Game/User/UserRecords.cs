/*
 * Defines the records the game persists and how they map to JSON. Each formatter hands its base a
 * table of short keys with a getter and a setter apiece, plus a Create method that supplies a new
 * object. The resolver gathers the formatters by type. The short keys are the stored format, so
 * renaming one cuts the link to values already saved under it.
 */
using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence;
using Quorvel.Verdane.Persistence.Currency;
using Quorvel.Verdane.Persistence.DefaultEntities;

namespace Tapet.Game.User;

/// <summary>The game's own switches kept across runs.</summary>
public sealed class DiskSavedUserData
{
    public bool IsMusicEnabled { get; set; }
    public bool IsSfxEnabled { get; set; }
    public bool IsTutorialComplete { get; set; }

    /// <summary>
    /// The formatter's Create uses this constructor too, so a record being read starts from the
    /// same defaults as a first run.
    /// </summary>
    public DiskSavedUserData()
    {
        IsMusicEnabled = true;
        IsSfxEnabled = true;
        IsTutorialComplete = false;
    }
}

/// <summary>The game's user entity.</summary>
public sealed class TapetUserEntity : UserEntity
{
    public bool _test = true;

    public override void OnCreate() { }

    public override void OnRestore(PersistenceType from) { }
}

public sealed class DiskSavedUserDataFormatter : RecordFormatter<DiskSavedUserData>
{
    public DiskSavedUserDataFormatter() : base(
        Field("iME", x => x.IsMusicEnabled, (x, v) => x.IsMusicEnabled = v),
        Field("iSE", x => x.IsSfxEnabled, (x, v) => x.IsSfxEnabled = v),
        Field("tP", x => x.IsTutorialComplete, (x, v) => x.IsTutorialComplete = v))
    { }

    protected override DiskSavedUserData Create() => new();
}

public sealed class TapetUserEntityFormatter : RecordFormatter<TapetUserEntity>
{
    /// <summary>
    /// The inherited members are appended to the game's own, so the base entity's state is stored
    /// in the same record.
    /// </summary>
    public TapetUserEntityFormatter() : base(
        new[] { RecordMembers.Field<TapetUserEntity, bool>("i", x => x._test, (x, v) => x._test = v) }
            .Concat(UserEntity.BaseMembers<TapetUserEntity>()))
    { }

    protected override TapetUserEntity Create() => new();
}

/// <summary>The game's user types; first in the resolver chain.</summary>
public sealed class TapetUserJsonResolver : TableJsonResolver
{
    public static TapetUserJsonResolver Instance { get; } = new();

    /// <summary>
    /// The private constructor leaves Instance as the one resolver. A new persisted type needs its
    /// formatter added to this table.
    /// </summary>
    private TapetUserJsonResolver() : base(static t => t
        .AddStandard<Dictionary<string, CurrencyAccount>>()
        .Add(() => new DiskSavedUserDataFormatter())
        .Add(() => new CurrencyAccountFormatter())
        .Add(() => new TapetUserEntityFormatter())
        .Add(() => new BaseVideoPlacementConfigFormatter())
        .Add(() => new UserEntityFormatter()))
    { }
}
