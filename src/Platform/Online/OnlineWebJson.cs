using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stumpvale.Platform;

/// <summary>The rank service's requests and answers: the web defaults HTTP JSON takes.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(HttpRankService.ScoreBody))]
[JsonSerializable(typeof(HttpRankService.RankAnswer))]
internal sealed partial class OnlineWebJson : JsonSerializerContext;
