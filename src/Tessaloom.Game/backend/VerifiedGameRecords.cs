using System;
using System.Collections.Generic;

namespace Tessaloom.Game.Backend;

/// <summary>A seed the service handed out for one game, kept until a new game takes it.</summary>
public class SeedEntry
{
    public string gameId = "";
    /// <summary>16 lower-case hex digits.</summary>
    public string seed = "";
    /// <summary>The service's time (UTC) after which it refuses the game.</summary>
    public DateTime expires;
}

/// <summary>
/// The seeded game in progress as it is stored beside the stored game: which game it is, its seed, how many
/// shapes the tray has drawn from the seed and the moves so far in the rules' move list.
/// </summary>
public class VerifiedGameRecord
{
    public string gameId = "";
    public string seed = "";
    public int drawn;
    public string moves = "";
}

/// <summary>A finished seeded game waiting for the service to replay it.</summary>
public class FinishedGame
{
    public string gameId = "";
    public string moves = "";
    /// <summary>The score the game showed.</summary>
    public int score;
}
