using Lifeline.Runtime;

namespace Lifeline.Game.Settings;

/// <summary>The stored graphics level at start: what a new player gets, and the quality level that follows it.</summary>
public static class GraphicsSetting
{
    public const string Key = "Graphics";
    /// <summary>A new player starts at High: the game is tuned to run it, and it is the look the game is made for.</summary>
    public const int FirstValue = QualityLevels.High;

    /// <summary>
    /// Stores High on a store that has no "Graphics" yet (a stored value is never changed), then sets the engine's
    /// quality level to the stored value, so the settings label, the quality level and the mission's far distance agree
    /// from the first frame.
    /// </summary>
    public static void AtStart()
    {
        if (!Prefs.HasKey(Key)) Prefs.SetInt(Key, FirstValue);
        int stored = Prefs.GetInt(Key);
        if (stored is >= QualityLevels.Low and <= QualityLevels.High) Device.QualityLevel = stored;
    }
}
