namespace Lifeline.Runtime;

/// <summary>The preference store of the running engine.</summary>
public static class Prefs
{
    static PreferenceStore S => Engine.Current.Prefs;
    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    /// <summary>Atomic read-and-add, saturating at the 32-bit limits; returns the new value.</summary>
    [ScriptCallable] public static int AddInt(string key, int delta) => S.AddInt(key, delta);
    /// <summary>Runs <paramref name="step"/> as one step of the store (see <see cref="PreferenceStore.InOneStep"/>): a read-modify-write over several keys that no other thread splits.</summary>
    public static void InOneStep(Action step) => S.InOneStep(step);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
