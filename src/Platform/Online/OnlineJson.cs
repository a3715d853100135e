using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stumpvale.Platform;

// The JSON the client writes and reads, in code made at build time: the published game is compiled ahead of time,
// where the serializer cannot make its own.

/// <summary>Files in the data folder: the serializer's plain defaults, as they were always written.</summary>
[JsonSerializable(typeof(LocalSocialLogin.StoredIdentity))]
[JsonSerializable(typeof(AnalyticsLine))]
internal sealed partial class OnlineJson : JsonSerializerContext;

/// <summary>The rank service's requests and answers: the web defaults HTTP JSON takes.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(HttpRankService.ScoreBody))]
[JsonSerializable(typeof(HttpRankService.RankAnswer))]
internal sealed partial class OnlineWebJson : JsonSerializerContext;

/// <summary>One line of the local analytics file.</summary>
internal sealed record AnalyticsLine(string at, string kind, string name, string value);
