using System.Text.Json.Nodes;

namespace Stumpvale.ScaleSim;

/// <summary>What one board transaction came to: committed or not, the value it ended on and its version.</summary>
readonly record struct TransactionEnd(bool Committed, JsonNode? Value, long Version);
