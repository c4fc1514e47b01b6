namespace Pellimar;

/// <summary>
/// Remote configuration as the game reads it: a fetched value when one is set, else the built-in
/// default of <see cref="FirebaseConfig"/>.
/// </summary>
public partial class FirebaseService : QuonSingleton<FirebaseService>
{
    private readonly Dictionary<string, object> _fetched = new(StringComparer.Ordinal);

    /// <summary>Puts a fetched value in place of the default (the fetch and the tests use it).</summary>
    public void SetRemoteValue(string key, object value) => _fetched[key] = value;

    public bool GetBoolRemoteConfig(string key)
    {
        if (_fetched.TryGetValue(key, out var v) || FirebaseConfig.RemoteConfigDefaultDic.TryGetValue(key, out v))
        {
            return v switch
            {
                bool b => b,
                string s => bool.TryParse(s, out var parsed) && parsed,
                int i => i != 0,
                _ => false,
            };
        }
        return false;
    }
}
