namespace Brasshold.Engine.Preferences;

/// <summary>
/// Persistent key-value store. A key holds one type at a time; reading it as another type gives the
/// default. Every set is committed before it returns, except inside a transaction, whose changes
/// commit together.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Starts changes that commit together (<see cref="IPreferenceTransaction"/>).</summary>
    IPreferenceTransaction BeginTransaction();

    /// <summary>True while some changes are held in memory only, because the file refused them.</summary>
    bool HasUnsavedChanges => false;

    /// <summary>Tries now to write what is held in memory; true when nothing is left unsaved.</summary>
    bool TrySave() => true;
}
