namespace Lifeline.Game.Boot;

/// <summary>What the command line tells the game's scenes.</summary>
public static class LaunchSettings
{
    /// <summary>From --clear-data: the splash wipes the store on this launch.</summary>
    public static bool ClearData { get => GameSession.Running?.ClearData ?? false; set => GameSession.Current.ClearData = value; }
}
