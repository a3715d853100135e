namespace Stumpvale.Server.Hosting;

/// <summary>A setting the server cannot start with. Its message is one line that says what to change.</summary>
public sealed class ServerSettingsException(string message) : Exception(message);
