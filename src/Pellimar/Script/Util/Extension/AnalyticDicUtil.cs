namespace Pellimar;

/// <summary>One-entry analytics parameter dictionaries.</summary>
public static partial class AnalyticDicUtil
{
    public enum Key { Id = 0, Theme = 1 }

    private static readonly Dictionary<Key, string> _keyNameDic = new() { [Key.Id] = "id", [Key.Theme] = "theme" };

    public static Dictionary<string, object> DicAdd(Key key, object? value) => DicAdd(new Dictionary<string, object>(), key, value);

    /// <summary>
    /// Adds one parameter under the key's text: truth values as 1 or 0, enumeration members by name,
    /// numbers unchanged, a level record under Id as its index + 1; other reference values add nothing.
    /// </summary>
    public static Dictionary<string, object> DicAdd(Dictionary<string, object> analyticDic, Key key, object? value)
    {
        if (value == null) return analyticDic;
        var name = _keyNameDic[key];
        switch (value)
        {
            case bool b: analyticDic.Add(name, b ? 1 : 0); return analyticDic;
            case Enum e: analyticDic.Add(name, e.ToString()); return analyticDic;
        }
        var type = value.GetType();
        if (type.IsValueType) { analyticDic.Add(name, value); return analyticDic; }
        if (key == Key.Id)
        {
            int? index = null;
            LevelIndexOf(value, ref index);
            if (index != null) analyticDic.Add(name, index.Value + 1);
        }
        return analyticDic;
    }

    /// <summary>The index of a level record (<c>LevelData</c> or a derived type); implemented beside the level records.</summary>
    static partial void LevelIndexOf(object value, ref int? index);
}
