namespace Stumpvale.Server.Moderation;

/// <summary>
/// The "Moderation" settings. <c>Moderation:Operators</c> names the operators, by account id ("u" and 32 hex digits,
/// shown on the moderation page's refusal) or by e-mail address, as a list (<c>--Moderation:Operators:0=...</c>) or
/// as one text with commas. Nobody is an operator when it is empty.
/// </summary>
public sealed class ModerationSettings
{
    public const string Section = "Moderation";

    public IReadOnlyList<string> Operators { get; init; } = [];

    public static ModerationSettings From(IConfiguration config)
    {
        var section = config.GetSection(Section).GetSection("Operators");
        var entries = new List<string>();
        foreach (var text in new[] { section.Value }.Concat(section.GetChildren().Select(c => c.Value)))
            if (text != null)
                entries.AddRange(text.Split([',', ';'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        return new ModerationSettings { Operators = entries };
    }
}
