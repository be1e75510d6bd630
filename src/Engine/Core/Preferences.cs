namespace Paintrail.Engine;

/// <summary>
/// Int and string values by key that survive reloads and restarts. An absent int reads 0 and an absent string "".
/// Every write is durable before the call returns.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Every stored key with its value (an int or a string), for reports and tests.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}
