namespace Stumpvale.Game.Online;

/// <summary>One row of the local leaderboard table: the stored record's score, name and id as texts.</summary>
public sealed class Scores
{
    public string score = "";
    public string name = "";
    public string id = "";

    public Scores() { }
    public Scores(string score, string name, string id) { this.score = score; this.name = name; this.id = id; }
}

/// <summary>Handler type of the leaderboard service's events.</summary>
public delegate void LoadLeaderBoard();

/// <summary>The cloud platform's answer to the start-up dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdateRequired, UnavailableUpdating, UnavailableOther }
