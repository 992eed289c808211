using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessaloom.Backend.Tests.Support;
using Tessaloom.Rules;

namespace Tessaloom.Tools;

/// <summary>
/// seed-games URL [TITLE] NAME...: for each name a player logs in (device "seed-game-N"), takes that name,
/// asks the service for a seeded game, plays it to its end (each turn the placement that completes the most
/// lines, then the lowest and leftmost; the save-me when nothing fits) and finishes it, so the service
/// replays it and ranks it. Prints one line a player: the name and the score ranked.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: seed-games URL [--title TITLE] NAME...");
            return 2;
        }
        var http = new HttpClient { BaseAddress = new Uri(args[0].TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };
        string title = "tessaloom";
        var names = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--title" && i + 1 < args.Length) title = args[++i];
            else names.Add(args[i]);
        }
        for (int i = 0; i < names.Count; i++)
        {
            var login = Call(http, title, "login/device", null, new { deviceId = "seed-game-" + i, createAccount = true });
            string ticket = (string)login["sessionTicket"];
            Call(http, title, "display-name/update", ticket, new { displayName = names[i] });
            var start = Call(http, title, "games/start", ticket, new { });
            if (!ShapeSequence.TryParse((string)start["seed"], out ulong seed)) throw new InvalidOperationException("the service's seed does not read: " + start);
            // a few players' games differ in length: the later names stop earlier, so the board has an order
            PlayedGame game = PlayedGames.Play(seed, 400 - 60 * i);
            var finish = Call(http, title, "games/finish", ticket, new { gameId = (string)start["gameId"], moves = game.MoveText, score = game.Score });
            Console.WriteLine(names[i] + " " + (int)finish["score"] + " in " + game.Moves.Count + " moves");
        }
        return 0;
    }

    static JsonNode Call(HttpClient http, string title, string call, string ticket, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/titles/" + Uri.EscapeDataString(title) + "/" + call)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (ticket != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        using var response = http.Send(request);
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException(call + " answered " + (int)response.StatusCode + ": " + text);
        return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text);
    }
}
