/*
 * Holds the base state of a persisted user and its mapping to keyed JSON. Each formatter gives its
 * base class a key, a getter and a setter per field, while Create supplies the blank instance. A
 * concrete entity's formatter takes the shared keys from BaseMembers, closed over its own type,
 * and adds its own. UserEntityFormatter uses the same three members but only writes, because an
 * abstract entity cannot be built.
 */
using System.Globalization;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Currency;

namespace Quorvel.Verdane.Persistence
{
    /// <summary>
    /// Values are single bits and combine with |: Disk | ICloud is 1 | 8 = 9.
    /// </summary>
    [Flags]
    public enum PersistenceType
    {
        None = 0,
        Disk = 1,
        QvBackend = 2,
        GoogleCloud = 4,
        ICloud = 8,
        /// <summary>
        /// Sets all 32 bits, so it contains each flag but does not equal the four named ones
        /// combined, which give 15. Test with &amp;, not ==.
        /// </summary>
        All = -1,
    }

    /// <summary>
    /// Plain choices rather than bits, so they must not be combined.
    /// </summary>
    public enum UserEntitySaveType
    {
        Memory = 0,
        Disk = 1,
        Backend = 2,
    }

    /// <summary>How the entity is handed to the user-state sync.</summary>
    public enum SendingMode
    {
        Normal = 0,
        ForcingOverwriteAsNew = 1,
        ForcingOverwriteAsNewWithRemote = 2,
        ForcingOverwriteAsRestored = 3,
        ForcingOverwriteAsRestoredWithRemote = 4,
        Adjusted = 5,
    }
}

namespace Quorvel.Verdane.Persistence.Currency
{
    public sealed class CurrencyAccount
    {
        /// <summary>
        /// Stored independently of the two cumulative amounts; changing one field here does not
        /// adjust the others.
        /// </summary>
        public long Balance;
        public long CumulativeCredit;
        public long CumulativeDebit;
        public string? Id;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[CurrencyAccount: Id={0}, Balance={1}, CumulativeDebit={2}, CumulativeCredit={3}]", Id, Balance, CumulativeDebit, CumulativeCredit);
    }

    public sealed class CurrencyAccountFormatter : RecordFormatter<CurrencyAccount>
    {
        /// <summary>
        /// "cC" and "cD" map two fields of the same type, so swapping them would compile yet
        /// exchange credit and debit in saved data.
        /// </summary>
        public CurrencyAccountFormatter() : base(
            Field("b", x => x.Balance, (x, v) => x.Balance = v),
            Field("cC", x => x.CumulativeCredit, (x, v) => x.CumulativeCredit = v),
            Field("cD", x => x.CumulativeDebit, (x, v) => x.CumulativeDebit = v),
            Field("id", x => x.Id, (x, v) => x.Id = v))
        { }

        protected override CurrencyAccount Create() => new();
    }
}

namespace Quorvel.Verdane.Persistence.DefaultEntities
{
    /// <summary>The persisted user: currency accounts, restore id and creation date. Games derive their entity from it.</summary>
    public abstract class UserEntity
    {
        /// <summary>
        /// Ids are case-sensitive. The "cVs" setter replaces the whole dictionary rather than
        /// merging, and can leave null here.
        /// </summary>
        public Dictionary<string, CurrencyAccount>? CurrencyAccountsById = new(StringComparer.Ordinal);
        public string? RestoreId;
        /// <summary>
        /// Stays at DateTime.MinValue until assigned; the base OnCreate does not set it.
        /// </summary>
        public DateTime CreationDateTime;

        /// <summary>Called once on a newly created entity.</summary>
        public virtual void OnCreate() { }

        /// <summary>Called on an entity loaded from storage.</summary>
        public virtual void OnRestore(PersistenceType from) { }

        /// <summary>The base keys, "cVs", "rId", "cDT", for a derived entity's formatter.</summary>
        public static IEnumerable<RecordMember<T>> BaseMembers<T>() where T : UserEntity => new[]
        {
            RecordMembers.Field<T, Dictionary<string, CurrencyAccount>?>("cVs", x => x.CurrencyAccountsById, (x, v) => x.CurrencyAccountsById = v),
            RecordMembers.Field<T, string?>("rId", x => x.RestoreId, (x, v) => x.RestoreId = v),
            RecordMembers.Field<T, DateTime>("cDT", x => x.CreationDateTime, (x, v) => x.CreationDateTime = v),
        };
    }

    /// <summary>Writes the base keys of any entity; entities are read only through their concrete type.</summary>
    public sealed class UserEntityFormatter : RecordFormatter<UserEntity>
    {
        public const string NoDeserializeMessage = "generated serializer for IInterface does not support deserialize.";

        /// <summary>
        /// With T bound to UserEntity itself, only the base keys are listed, so fields of a derived
        /// entity are not written here.
        /// </summary>
        public UserEntityFormatter() : base(UserEntity.BaseMembers<UserEntity>()) { }

        protected override UserEntity Create() => throw new InvalidOperationException(NoDeserializeMessage);

        /// <summary>
        /// A JSON null needs no concrete type and gives null; any other token, even an empty
        /// object, throws before the reader advances.
        /// </summary>
        public override UserEntity? Deserialize(ref System.Text.Json.Utf8JsonReader reader, JsonResolver resolver)
        {
            if (reader.TokenType == System.Text.Json.JsonTokenType.Null) return null;
            throw new InvalidOperationException(NoDeserializeMessage);
        }
    }
}
