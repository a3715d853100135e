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
