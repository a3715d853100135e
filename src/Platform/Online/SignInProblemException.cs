namespace Stumpvale.Platform;

/// <summary>A sign-in step failed in a way that says what kind of trouble it was.</summary>
public sealed class SignInProblemException(LoginProblem problem, string message, Exception? inner = null) : HttpRequestException(message, inner)
{
    public LoginProblem Problem { get; } = problem;
}
