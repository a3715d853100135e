using Microsoft.Extensions.Configuration;
using Stumpvale.Server.Moderation;
using Stumpvale.Server.SignIn;
using Xunit;

namespace Stumpvale.Server.Tests.Moderation;

/// <summary>Who the settings make an operator.</summary>
[Trait("Tier", "Unit")]
public sealed class OperatorCheckTests
{
    static Account A(string id, string email, bool suspended = false, bool confirmed = true) =>
        new() { Id = id, Email = email, NormalizedEmail = AccountRules.NormalizeEmail(email), Suspended = suspended, EmailConfirmed = confirmed };

    [Theory]
    [InlineData("u1", "ops@example.org", false, true)]
    [InlineData("u2", "OPS@Example.org", false, true)]
    [InlineData("u3", "other@example.org", false, true)]
    [InlineData("u9", "other@example.org", false, true)]
    [InlineData("u4", "other@example.org", false, false)]
    [InlineData("U3", "other@example.org", false, false)]
    [InlineData("u1", "ops@example.org", true, false)]
    [InlineData("u5", "ops@example.org", false, false, false)]
    [InlineData("u3", "other@example.org", false, true, false)]
    public void Operators_AreNamedByIdOrEmail(string id, string email, bool suspended, bool isOperator, bool confirmed = true)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Moderation:Operators:0"] = " Ops@example.org ",
            ["Moderation:Operators:1"] = "u3, u9",
        }).Build();
        var check = new OperatorCheck(ModerationSettings.From(config));
        Assert.Equal(isOperator, check.IsOperator(A(id, email, suspended, confirmed)));
    }

    [Fact]
    public void NoSetting_NoOperator()
    {
        var check = new OperatorCheck(ModerationSettings.From(new ConfigurationBuilder().Build()));
        Assert.False(check.IsOperator(A("u1", "ops@example.org")));
        var one = new OperatorCheck(ModerationSettings.From(new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?> { ["Moderation:Operators"] = "u1;u2" }).Build()));
        Assert.True(one.IsOperator(A("u2", "x@example.org")));
    }
}
