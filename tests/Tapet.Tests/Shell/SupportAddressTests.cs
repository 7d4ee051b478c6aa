/*
 * Checks that SupportAddress.Choose takes the trimmed environment value if it is one plain
 * address, then the build value, then an empty string. Query suffixes, lists, display names and
 * hosts without a dot are refused.
 */
using Tapet.Game.Managers;

namespace Tapet.Tests.Shell;

public sealed class SupportAddressTests
{
    [Theory]
    [InlineData(null, null, "")]
    [InlineData("", "help@frolicade.example", "help@frolicade.example")]
    [InlineData(" me@home.example ", "help@frolicade.example", "me@home.example")]
    [InlineData("not an address", "help@frolicade.example", "help@frolicade.example")]
    [InlineData("a@b.example?subject=x", null, "")]
    [InlineData("a@b.example, c@d.example", null, "")]
    [InlineData("Name <a@b.example>", null, "")]
    [InlineData("a@localhost", null, "")]
    public void The_environment_wins_over_the_build_and_only_one_plain_address_counts(string? environment, string? build, string expected)
    {
        Assert.Equal(expected, SupportAddress.Choose(environment, build));
    }
}
