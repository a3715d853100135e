using Stumpvale.Platform;

namespace Stumpvale.Tests.Online;

static class AdsFixtureExtensions
{
    public static GameObject Find(this AdsFixture f, string name) => f.Host.Find(name) ?? throw new ArgumentException($"No object named '{name}'.");
}
