/*
 * Forwards each call to the current engine's Prefs and keeps no state of its own, so a value lives
 * only as long as the store given in EngineOptions keeps it.
 */
namespace Brasshold.Engine;

/// <summary>The running engine's persistent key-value store, for code that reaches it statically.</summary>
public static class PreferenceStore
{
    /// <summary>
    /// Looked up on every call, never cached: constructing a GameEngine makes it the current one,
    /// and a kept reference would still point at the earlier engine's store, which its Dispose also
    /// disposes.
    /// </summary>
    static Preferences.IPreferenceStore S => GameEngine.Require().Prefs;

    /// <summary>
    /// The default does not cover a missing engine: Require throws InvalidOperationException before
    /// the key is looked up.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>
    /// Even this check needs a running engine, so ask before the current one is disposed.
    /// </summary>
    public static bool HasUnsavedChanges => S.HasUnsavedChanges;
    public static bool TrySave() => S.TrySave();

    /// <summary>Changes that commit together: <c>using var t = PreferenceStore.BeginTransaction(); …; t.Commit();</c></summary>
    public static Preferences.IPreferenceTransaction BeginTransaction() => S.BeginTransaction();
}
