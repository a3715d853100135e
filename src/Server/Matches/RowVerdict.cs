using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;

namespace Stumpvale.Server.Matches;

/// <summary>Whether a board's record is verified, and the match to watch behind it.</summary>
public readonly record struct RowVerdict(bool Verified, string? Match);
