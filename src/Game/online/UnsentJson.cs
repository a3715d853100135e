using System.Security.Cryptography;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

[System.Text.Json.Serialization.JsonSerializable(typeof(UnsentMatches.Stored))]
internal sealed partial class UnsentJson : System.Text.Json.Serialization.JsonSerializerContext;
