using Rookery.Game.Accounts;

namespace Rookery.Game.Tests.Accounts;

public sealed class AccountFieldRulesTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("😀a", true)] // three UTF-16 code units
    public void A_user_name_needs_at_least_three_characters(string value, bool passes) =>
        Assert.Equal(passes, AccountFieldRules.IsUserName(value));

    [Theory]
    [InlineData("1234567", false)]
    [InlineData("12345678", true)]
    [InlineData("", false)]
    public void A_password_needs_at_least_eight_characters(string value, bool passes) =>
        Assert.Equal(passes, AccountFieldRules.IsPassword(value));

    [Theory]
    [InlineData("anna@example.org", true)]
    [InlineData("anna@example.de", true)] // a 2-letter top-level part
    [InlineData("anna@example.info", true)]
    [InlineData("anna@example.museum", false)] // 5 letters or more
    [InlineData("anna@example.co1", false)]
    [InlineData(".anna@example.org", false)] // the local part starts with a dot
    [InlineData("anna.@example.org", false)] // or ends with one
    [InlineData("an..na@example.org", false)]
    [InlineData("a.n-n_a+tag@sub.example.org", true)]
    [InlineData("o'brien!#$%&*/=?^`{|}~@example.org", true)]
    [InlineData("anna@10.0.0.1", true)]
    [InlineData("anna@999.300.1.1", true)] // no check of the number range
    [InlineData("anna@1.2.3", false)]
    [InlineData("anna@1234.2.3.4", false)]
    [InlineData("jürgen@bücher.de", true)] // word characters of any script, but ASCII letters at the end
    [InlineData("anna@example.dé", false)]
    [InlineData("anna", false)]
    [InlineData("anna@", false)]
    [InlineData("@example.org", false)]
    [InlineData("an na@example.org", false)]
    [InlineData("anna@example.org ", false)] // anchored at both ends
    [InlineData("anna@Example.ORG", true)]
    public void An_email_address_matches_the_pattern_as_a_whole(string value, bool passes) =>
        Assert.Equal(passes, AccountFieldRules.IsEmail(value));
}
