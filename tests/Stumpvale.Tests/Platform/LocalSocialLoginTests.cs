/*
 * Drives the serverless sign-in through a headless host, where callbacks arrive only when a frame
 * is stepped. Start, LogIn and Graph wrap the asynchronous calls in one pattern: make the call,
 * check that nothing has come back yet, step a frame and read the result. Panel takes the place of
 * the in-game form and holds the answer callback until a test passes it the typed details. The
 * identity lives in a file in the host's data folder, so a second login object on the same host
 * acts as a new run of the game.
 */
using System.Text.Json;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// Sign-in with no server: the in-game panel's answer makes a local identity that keeps its id, and every callback
/// arrives on the main loop (in a later frame, never inside the call).
/// </summary>
[Collection("Engine"), Trait("Tier", "Scene")]
public class LocalSocialLoginTests
{
    /// <summary>The panel stand-in: keeps the answer callback until the test "types" into it.</summary>
    sealed class Panel
    {
        public Action<LocalIdentityDetails?>? Answer;
        public int Shown;
        public void Show(Action<LocalIdentityDetails?> answer) { Shown++; Answer = answer; }
    }

    /// <summary>
    /// Returns once Init has reported ready, so a test begins with a usable client. The returned
    /// list keeps filling afterwards: false when the panel covers the game, true when the game is
    /// back.
    /// </summary>
    static (LocalSocialLogin Login, List<bool> Visibility) Start(HeadlessHost host, Panel panel)
    {
        var login = new LocalSocialLogin(host.DataDir, panel.Show);
        var visibility = new List<bool>();
        bool ready = false;
        login.Init(() => ready = true, visibility.Add);
        Assert.False(ready);
        host.Step();
        Assert.True(ready && login.IsInitialized);
        return (login, visibility);
    }

    /// <summary>
    /// Steps one frame before the panel is answered and one after, to deliver the result. A null
    /// for typed is a player who closes the panel without signing in.
    /// </summary>
    static LoginResult? LogIn(HeadlessHost host, LocalSocialLogin login, Panel panel, LocalIdentityDetails? typed)
    {
        LoginResult? result = null;
        login.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        host.Step();
        panel.Answer!(typed);
        // The answer has been given, but the result must still wait for the next frame; a callback
        // run inside the panel's own call would be caught here.
        Assert.Null(result);
        host.Step();
        return result;
    }

    static IReadOnlyDictionary<string, string>? Graph(HeadlessHost host, LocalSocialLogin login, string query, out string? error, HttpMethod? method = null)
    {
        GraphResult? got = null;
        login.GraphRequest(query, method ?? HttpMethod.Get, r => got = r);
        Assert.Null(got);
        host.Step();
        error = got!.Error;
        // The parsed dictionary must have as many entries as the raw JSON has properties. A field
        // lost in parsing, or written twice in the raw text, would make the counts differ.
        if (got.RawResult != null) Assert.Equal(JsonDocument.Parse(got.RawResult).RootElement.EnumerateObject().Count(), got.ResultDictionary!.Count);
        return got.ResultDictionary;
    }

    [Fact]
    public void Login_CoversTheGameWhileThePanelIsUp_AndTheIdStaysAcrossLogOutAndRuns()
    {
        using var host = new HeadlessHost();
        var panel = new Panel();
        var (login, visibility) = Start(host, panel);
        Assert.False(login.IsLoggedIn);

        // The spaces around the name are dropped before it is stored and the accented letters are
        // kept, as the profile read below shows.
        Assert.Equal(LoginStatus.Success, LogIn(host, login, panel, new("  Ana Ñúñez ", "ana@example.org"))!.Status);
        Assert.Equal([false, true], visibility);
        Assert.True(login.IsLoggedIn);
        var me = Graph(host, login, "me?fields=id,name,email", out _)!;
        Assert.Equal("Ana Ñúñez", me["name"]);
        Assert.Equal("ana@example.org", me["email"]);
        var id = me["id"];
        Assert.StartsWith("local-", id);

        // Logging out ends the session but leaves the stored id, which the second run has to find
        // again.
        login.LogOut();
        Assert.False(login.IsLoggedIn);
        Assert.Null(Graph(host, login, "me?fields=id", out var err));
        Assert.Equal("not logged in", err);

        // A new run reads the same file: still signed out, and the next login is the same player with a new name.
        var (again, _) = Start(host, panel);
        Assert.False(again.IsLoggedIn);
        Assert.Equal(LoginStatus.Success, LogIn(host, again, panel, new("Ana", ""))!.Status);
        me = Graph(host, again, "me?fields=name,id,email", out _)!;
        // The empty email of the second login replaces the earlier address and is still answered,
        // as an empty string.
        Assert.Equal((id, "Ana", ""), (me["id"], me["name"], me["email"]));
        // The fields come back in the order of the query, here with name before id.
        Assert.Equal(["name", "id", "email"], me.Keys);
    }

    /// <summary>
    /// The name's length limit is pinned from both sides: 41 characters are refused and 40
    /// accepted. A name of spaces alone counts as missing. The email may be left empty, but one
    /// that is given must look like an address, and a@b@c with its two at signs does not. Markup in
    /// a name is no reason to refuse it.
    /// </summary>
    [Theory]
    [InlineData(null, null, LoginStatus.Cancelled)]
    [InlineData("", "", LoginStatus.Error)]
    [InlineData("   ", "a@b.c", LoginStatus.Error)]
    [InlineData("01234567890123456789012345678901234567890", "", LoginStatus.Error)]
    [InlineData("Bo", "not an address", LoginStatus.Error)]
    [InlineData("Bo", "a@b@c", LoginStatus.Error)]
    [InlineData("0123456789012345678901234567890123456789", "", LoginStatus.Success)]
    [InlineData("<b>Bo</b>", "bo@example.org", LoginStatus.Success)]
    public void PanelAnswers_AreCheckedBeforeAnythingIsStored(string? name, string? email, LoginStatus expected)
    {
        using var host = new HeadlessHost();
        var panel = new Panel();
        var (login, visibility) = Start(host, panel);
        var result = LogIn(host, login, panel, name == null ? null : new(name, email!))!;
        Assert.Equal(expected, result.Status);
        Assert.Equal(expected == LoginStatus.Success, login.IsLoggedIn);
        // The file exists only after a successful login, so a refused or cancelled one leaves
        // nothing for the next run to read.
        Assert.Equal(expected == LoginStatus.Success, File.Exists(Path.Combine(host.DataDir, LocalSocialLogin.FileName)));
        // The game is uncovered again whatever the answer was.
        Assert.Equal([false, true], visibility);
    }

    [Fact]
    public void OneLoginAtATime_AndAPanelAnsweredTwiceCountsOnce()
    {
        using var host = new HeadlessHost();
        var panel = new Panel();
        var (login, visibility) = Start(host, panel);
        var results = new List<LoginResult>();
        login.LogInWithReadPermissions(["public_profile", "email"], results.Add);
        // Comes while the first login is still waiting for its answer, so it is refused with an
        // error and shows no second panel.
        login.LogInWithReadPermissions(["public_profile", "email"], results.Add);
        host.Step();
        Assert.Equal(1, panel.Shown);
        Assert.Equal([LoginStatus.Error], results.Select(r => r.Status));
        // The callback is kept so that it can be called twice. Only the first answer counts: the
        // null that follows neither turns the success into a cancel nor adds a third result.
        var answer = panel.Answer!;
        answer(new("Cy", ""));
        answer(null);
        host.Step();
        Assert.Equal([LoginStatus.Error, LoginStatus.Success], results.Select(r => r.Status));
        Assert.Equal([false, true], visibility);
    }

    [Fact]
    public void GraphRequests_AnswerOnlyTheProfileFieldsAsked_AndRefuseOtherPathsAndMethods()
    {
        using var host = new HeadlessHost();
        var panel = new Panel();
        var (login, _) = Start(host, panel);
        LogIn(host, login, panel, new("Dee", "dee@example.org"));

        // An unknown field is left out and a repeated one is answered once, so name,password,name
        // gives just name.
        Assert.Equal(["name"], Graph(host, login, "me?fields=name,password,name", out _)!.Keys);
        Assert.Equal(["id", "name", "email"], Graph(host, login, "me", out _)!.Keys);
        Assert.Null(Graph(host, login, "friends?fields=id", out var path));
        Assert.Contains("friends", path);
        Assert.Null(Graph(host, login, "me?fields=id", out var method, HttpMethod.Post));
        Assert.Contains("POST", method);
    }

    [Fact]
    public void ADamagedIdentityFile_IsMovedAsideAndReported_AndThePlayerStartsSignedOut()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataDir, LocalSocialLogin.FileName);
        // Has to be in place before Start, which creates and initialises the client.
        File.WriteAllText(file, "{ not json");
        var panel = new Panel();
        var (login, _) = Start(host, panel);
        Assert.False(login.IsLoggedIn);
        Assert.False(File.Exists(file));
        Assert.Single(Directory.GetFiles(host.DataDir, LocalSocialLogin.FileName + ".damaged-*"));
        Assert.True(host.Logs.Contains("moved aside"));
        // The damaged file costs the player the old identity but does not block a new login.
        Assert.Equal(LoginStatus.Success, LogIn(host, login, panel, new("Eve", ""))!.Status);
    }
}
