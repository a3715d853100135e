using System.Text.Json.Serialization;

namespace Stumpvale.Platform;

// The JSON the client writes and reads, in code made at build time: the published game is compiled ahead of time,
// where the serializer cannot make its own.

/// <summary>Files in the data folder: the serializer's plain defaults, as they were always written.</summary>
[JsonSerializable(typeof(LocalSocialLogin.StoredIdentity))]
[JsonSerializable(typeof(AnalyticsLine))]
internal sealed partial class OnlineJson : JsonSerializerContext;
