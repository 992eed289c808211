namespace Tessaloom.Game.Services;

/// <summary>
/// Aids for the game's developers that a player must never meet by accident; the host registers one with
/// the engine's services when asked to (the desktop's --debug-keys).
/// </summary>
public sealed class DeveloperOptions
{
    /// <summary>O ends the game at once (raises the no-move signal).</summary>
    public bool DebugKeys;
}
