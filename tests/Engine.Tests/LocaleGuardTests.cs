/*
 * Checks how environment values are judged as locales. One table feeds single strings to IsUsable,
 * where the empty string passes but an unfinished part such as "en_US." fails. The other test
 * gives FindUnusable a whole environment and expects either null or a printable "NAME='value'"
 * text.
 */
using Engine.App;

namespace Engine.Tests;

public sealed class LocaleGuardTests
{
    [Theory]
    [InlineData("", true)]
    [InlineData("C", true)]
    [InlineData("C.UTF-8", true)]
    [InlineData("POSIX", true)]
    [InlineData("de_DE.UTF-8", true)]
    [InlineData("en_US.ISO-8859-1", true)]
    [InlineData("de_DE@euro", true)]
    [InlineData("sr_RS@latin", true)]
    [InlineData("es_419", true)]
    [InlineData("fil_PH", true)]
    // Each of these ended the runtime at its first culture or console use.
    [InlineData("en_", false)]
    [InlineData("-_-", false)]
    [InlineData("a", false)]
    [InlineData("_", false)]
    [InlineData("en__US", false)]
    [InlineData("en_US.", false)]
    [InlineData("en_US@", false)]
    [InlineData("C.", false)]
    [InlineData("en_US.UTF-8@@", false)]
    [InlineData("en_US@a=b", false)]
    [InlineData("dé_DE", false)]
    [InlineData("de\uFFFDDE", false)]
    public void Locale_values_the_runtime_cannot_take_are_found(string value, bool usable)
    {
        Assert.Equal(usable, LocaleGuard.IsUsable(value));
    }

    [Fact]
    public void The_first_unusable_locale_variable_is_named_and_others_are_ignored()
    {
        // HOME holds an unusable value but is no locale variable, and the null LC_ALL is passed
        // over, so LC_TIME is reported. Its newline comes back as '?'.
        var env = new Dictionary<string, string?> { ["HOME"] = "-_-", ["LANG"] = "de_DE.UTF-8", ["LC_TIME"] = "en_\n", ["LC_ALL"] = null };
        Assert.Equal("LC_TIME='en_?'", LocaleGuard.FindUnusable(env));
        Assert.Null(LocaleGuard.FindUnusable(new Dictionary<string, string?> { ["LANG"] = "C.UTF-8", ["LANGUAGE"] = "-_-" }));
    }
}
