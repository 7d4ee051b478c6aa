/*
 * Checks how Adjuster keeps applied ids and pending adjustments in Preferences: unreadable stored
 * text loads as empty lists, and an id is accepted once, even across instances. Each test gets its
 * own sandbox.
 */
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Persistence.Backend;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Quorvel.Verdane.Persistence.Preferences;

namespace Quorvel.Tests.Framework;

[Collection(FrameworkStatic.Name)]
public class AdjusterTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The texts fail at different depths: no JSON at all, an object in place of a list, a list of
    /// numbers, and an entry whose t is a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2]")]
    [InlineData("[{\"t\":5}]")]
    public void Damaged_stored_lists_read_as_empty(string text)
    {
        var p = new Preferences("com.quorvel.tapet.game");
        p.Set(Adjuster.AdjustmentIdsPrefKey, text);
        p.Set(Adjuster.PendingAdjustmentIdsPrefKey, text);
        var a = new Adjuster(p);
        Assert.Empty(a.AppliedAdjustments);
        Assert.Empty(a.PendingAdjustments);
    }

    [Fact]
    public void An_adjustment_is_granted_once_and_its_id_survives_a_restart()
    {
        var p = new Preferences("com.quorvel.tapet.game");
        var a = new Adjuster(p);
        var adj = new Adjustment { Id = "adj", AdjustmentPacks = new() { new BackendRewardPack { Type = "coins", Amount = 3 } } };
        a.ApplyAdjustment(adj);
        a.ApplyAdjustment(adj);
        // A blank id is ignored, so the pending list still holds just the one pack.
        a.ApplyAdjustment(new Adjustment { Id = " " });
        Assert.Single(a.PendingAdjustments);
        // The pending packs must be saved before the second Adjuster, which stands for a restart,
        // can load them.
        a.SavePendingAdjustments();

        var b = new Adjuster(new Preferences("com.quorvel.tapet.game"));
        Assert.True(b.WasIdParsedBefore("adj"));
        // Ids are compared with regard to case.
        Assert.False(b.WasIdParsedBefore("ADJ"));
        Assert.Equal("[RewardPack: Type=coins, Value=, Amount=3, IsConsumable=False]", Assert.Single(b.PendingAdjustments).ToString());
        Assert.Equal("[\"adj\"]", p.GetString(Adjuster.AdjustmentIdsPrefKey, null));
    }
}
