using System.ComponentModel;

namespace Stumpvale.Platform;

/// <summary>A web page that shares a text: its name on the sheet and its link with {text}, {subject} and {url} to fill in.</summary>
public sealed record WebShareTarget(string Name, string UrlTemplate);
