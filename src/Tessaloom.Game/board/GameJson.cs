using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Loom;
using Loom.Backend;
using Tessaloom.Game.Backend;

namespace Tessaloom.Game.Board;

/// <summary>
/// The shapes of every record the game writes or reads as JSON (the stored game, and the backend's
/// answers it logs), generated at build time; the members' names and order are those of the records.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(MapData))]
[JsonSerializable(typeof(BlockLoaderData))]
[JsonSerializable(typeof(VerifiedGameRecord))]
[JsonSerializable(typeof(List<SeedEntry>))]
[JsonSerializable(typeof(List<FinishedGame>))]
[JsonSerializable(typeof(BackendError))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(GetAccountInfoResult))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(UpdatePlayerStatisticsResult))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameResult))]
[JsonSerializable(typeof(UnlinkGameServiceAccountResult))]
internal sealed partial class GameJson : JsonSerializerContext
{
#pragma warning disable CA2255 // the game's records must be known before any of them is stored or read
    [ModuleInitializer]
    internal static void Register() => Json.AddTypes(Default);
#pragma warning restore CA2255
}
