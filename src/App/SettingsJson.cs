using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Stumpvale.Platform;

namespace Stumpvale.App;

/// <summary>The JSON forms of the settings' field types.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(IReadOnlyList<string>))]
[JsonSerializable(typeof(IReadOnlyList<WebShareTarget>))]
internal sealed partial class SettingsJson : JsonSerializerContext;
