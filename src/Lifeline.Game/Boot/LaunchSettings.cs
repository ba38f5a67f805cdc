namespace Lifeline.Game.Boot;

/// <summary>What the command line tells the game's scenes.</summary>
public static class LaunchSettings
{
    /// <summary>From --clear-data: the splash wipes the store on this launch.</summary>
    [field: PerRun] public static bool ClearData { get; set; }
}
