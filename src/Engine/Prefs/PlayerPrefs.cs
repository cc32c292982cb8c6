namespace Engine;

/// <summary>
/// The game's preference store (<see cref="Runtime.Prefs"/> of the current runtime). A key never written,
/// or written with another type, reads as 0, 0.0 or "" unless the caller gives a default; an int read of a whole
/// float or of decimal text gives that number (see <see cref="PrefsStore.GetInt"/>).
/// </summary>
public static class PlayerPrefs
{
    private static PrefsStore S => Runtime.Current.Prefs;

    public static int GetInt(string key) => S.GetInt(key);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static float GetFloat(string key) => S.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static string GetString(string key) => S.GetString(key);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the store to disk now (when anything changed); it also follows every change on its own within about half a second.</summary>
    public static void Save() => S.Save();
}
