using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.WebUtilities;

namespace Stumpvale.Server.Hosting;

/// <summary>
/// An API's error answer: problem details (<c>application/problem+json</c>) with the status, its title, and the reason
/// as the detail. The reason is kept as <c>error</c> too: games of earlier versions read that member.
/// </summary>
public static class ApiProblem
{
    public static ProblemHttpResult Of(int status, string detail, IEnumerable<KeyValuePair<string, object?>>? more = null)
    {
        var extensions = new Dictionary<string, object?> { ["error"] = detail };
        if (more != null)
            foreach (var (name, value) in more) extensions[name] = value;
        return TypedResults.Problem(detail: detail, statusCode: status, title: ReasonPhrases.GetReasonPhrase(status), extensions: extensions);
    }
}
