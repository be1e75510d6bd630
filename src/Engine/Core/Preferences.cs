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

    /// <summary>
    /// Runs <paramref name="writes"/> as one: every write it makes is kept together when it returns, or none of them
    /// when it throws (the exception goes on to the caller) or the process dies on the way. Reads inside it see its
    /// own writes. A transaction inside another is part of the outer one.
    /// </summary>
    void Transaction(Action writes);
}
