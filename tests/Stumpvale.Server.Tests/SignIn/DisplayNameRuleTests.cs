using Stumpvale.Server.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.SignIn;

/// <summary>The one display-name rule of the accounts and the board.</summary>
[Trait("Tier", "Unit")]
public sealed class DisplayNameRuleTests
{
    public static TheoryData<string, string, string?> Names => new()
    {
        // name, as typed, part of the refusal (null: accepted)
        { "plain", "Ann", null },
        { "Greek, Cyrillic and markup are text", "Ελένη Жанна <b>", null },
        { "40 letters with a combining accent that has no composed form", string.Concat(Enumerable.Repeat("x\u0301", 40)), null },
        { "40 characters outside the basic plane", string.Concat(Enumerable.Repeat("\U0001F3CF", 40)), null },
        { "40 letters and spaces around them", "  " + new string('a', 40) + "  ", null },
        { "41 letters with a combining accent", string.Concat(Enumerable.Repeat("x\u0301", 41)), "at most 40" },
        { "41 characters outside the basic plane", string.Concat(Enumerable.Repeat("\U0001F3CF", 41)), "at most 40" },
        { "a letter with four marks", "x\u0301\u0302\u0303\u0304", null },
        { "160 units in 40 characters", string.Concat(Enumerable.Repeat("x\u0301\u0302\u0303", 40)), null },
        { "200 units in 40 characters", string.Concat(Enumerable.Repeat("x\u0301\u0302\u0303\u0304", 40)), "at most 40" },
        { "a letter with five marks", "x\u0301\u0302\u0303\u0304\u0305", "more than 4 accents" },
        { "a letter under 160 marks", "x" + new string('\u0301', 160), "more than 4 accents" },
        { "empty", "", "Enter a display name" },
        { "only spaces", "   ", "Enter a display name" },
        { "a right-to-left override", "abc\u202Edef", "invisible formatting" },
        { "a left-to-right isolate", "\u2066abc\u2069", "invisible formatting" },
        { "a right-to-left mark", "abc\u200F", "invisible formatting" },
        { "a zero-width space", "Ad\u200Bmin", "invisible formatting" },
        { "a zero-width joiner", "a\u200Db", "invisible formatting" },
        { "a soft hyphen", "Ad\u00ADmin", "invisible formatting" },
        { "a byte-order mark", "\uFEFFAnn", "invisible formatting" },
        { "a tag character", "Ann\U000E0041", "invisible formatting" },
        { "a line break", "two\nlines", "control characters" },
        { "a tab", "a\tb", "control characters" },
        { "a line separator", "a\u2028b", "control characters" },
        { "a paragraph separator", "a\u2029b", "control characters" },
        { "an unassigned code point", "a\u0378b", "control characters" },
    };

    [Theory, MemberData(nameof(Names))]
    public void Problem(string name, string typed, string? problem)
    {
        var found = DisplayNameRule.Problem(DisplayNameRule.Normalize(typed));
        if (problem == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.True(found != null && found.Contains(problem), $"{name}: {found}");
    }

    [Fact]
    public void Normalize_ComposesAndTrims_AndALoneSurrogateIsRefused()
    {
        Assert.Equal("\u00E9t\u00E9", DisplayNameRule.Normalize("  e\u0301te\u0301 "));
        // Test data cannot carry a lone surrogate through the runner: these are built here.
        string lone = "a" + (char)0xD800 + "b", loneLow = "a" + (char)0xDC00, loneLast = "a" + (char)0xD800;
        Assert.Equal(lone, DisplayNameRule.Normalize(lone));
        Assert.Contains("not well-formed", DisplayNameRule.Problem(DisplayNameRule.Normalize(lone)));
        Assert.Contains("not well-formed", DisplayNameRule.Problem(loneLow));
        Assert.Contains("not well-formed", DisplayNameRule.Problem(loneLast));
        Assert.Null(DisplayNameRule.Problem("a\U0001F3CFb"));
        Assert.Equal("ab", DisplayNameRule.Clean(lone));
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("\u202Eevil\u202C \u200Bname\u0007", "evil name")]
    [InlineData(" e\u0301 ", "\u00E9")]
    [InlineData("\u200B\u200D\u0000", "Player")]
    [InlineData("0123456789012345678901234567890123456789XYZ", "0123456789012345678901234567890123456789")]
    [InlineData("Zx\u0301\u0302\u0303\u0304\u0305\u0306!", "Zx\u0301\u0302\u0303\u0304!")]
    public void Clean_MakesAHeldNamePass(string held, string shown)
    {
        Assert.Equal(shown, DisplayNameRule.Clean(held));
        Assert.Null(DisplayNameRule.Problem(DisplayNameRule.Clean(held)));
    }

    [Fact]
    public void Clean_CutsByTextElements_AndByStoredLength()
    {
        Assert.Equal(string.Concat(Enumerable.Repeat("x\u0301", 40)), DisplayNameRule.Clean(string.Concat(Enumerable.Repeat("x\u0301", 45))));
        // Text elements of five units each: only as many as fit in 160 units.
        var wide = string.Concat(Enumerable.Repeat("x\u0301\u0302\u0303\u0304", 40));
        Assert.Equal(wide[..160], DisplayNameRule.Clean(wide));
    }

    [Theory]
    [InlineData("Ann", "ann@example.org", null)]
    [InlineData("Ad\u200Bmin", "ann@example.org", "invisible formatting")]
    [InlineData("Ann", "ann@example.org\u0007", "valid e-mail")]
    [InlineData("Ann", "ann@exa mple.org", "valid e-mail")]
    public void SignUpCheck_UsesTheRule(string name, string email, string? problem)
    {
        var found = AccountRules.Check(name, email, "correct horse battery");
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
