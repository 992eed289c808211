using System.Text.Json.Serialization;
using Korvel.Ads;

namespace Tessaloom.Game.Ads;

/// <summary>The shapes of the ads records, generated at build time (members by name, as authored on the backend).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(AdsMasterData))]
[JsonSerializable(typeof(AdsUserBehavior))]
internal sealed partial class AdsJson : JsonSerializerContext
{
}
