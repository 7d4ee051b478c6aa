/*
 * Holds the backend's reply to an upload and the formatters that map it to JSON. The texts given
 * to Field, such as "aId" and "pRs", are the names on the wire: a C# member can be renamed freely,
 * but changing such a text breaks the exchange with the backend.
 */
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Json;

namespace Quorvel.Verdane.Persistence.DefaultEntities;

/// <summary>An adjustment granted by the backend: an id and its reward packs.</summary>
public sealed class Adjustment
{
    public string? Id;
    public List<BackendRewardPack?>? AdjustmentPacks;
}

/// <summary>The backend's reply to a user-state upload.</summary>
public sealed class BackendUserEntity<T> where T : UserEntity
{
    public T? UserEntity;
    /// <summary>
    /// Comes from the JSON body; BackendStateManager judges the reply by this number and not by the
    /// HTTP status.
    /// </summary>
    public int ResponseCode;
    public Adjustment? Adjustment;
}

/// <summary>An empty marker type.</summary>
public sealed class BackendUserEntityMarkdown { }

public sealed class AdjustmentFormatter : RecordFormatter<Adjustment>
{
    public AdjustmentFormatter() : base(
        Field("aId", x => x.Id, (x, v) => x.Id = v),
        Field("pRs", x => x.AdjustmentPacks, (x, v) => x.AdjustmentPacks = v))
    { }

    protected override Adjustment Create() => new();
}

public sealed class BackendUserEntityFormatter<T> : RecordFormatter<BackendUserEntity<T>> where T : UserEntity
{
    public BackendUserEntityFormatter() : base(
        Field("u", x => x.UserEntity, (x, v) => x.UserEntity = v),
        Field("responseCode", x => x.ResponseCode, (x, v) => x.ResponseCode = v),
        Field("aD", x => x.Adjustment, (x, v) => x.Adjustment = v))
    { }

    protected override BackendUserEntity<T> Create() => new();
}
