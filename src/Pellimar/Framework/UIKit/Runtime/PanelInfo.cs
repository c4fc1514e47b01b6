namespace Pellimar;

/// <summary>What a kit operation looks for or creates. Taken from a pool for the length of one operation.</summary>
public sealed partial class PanelSearchKeys
{
    public Type? PanelType;
    public string? AssetBundleName;
    public string? GameObjName;
    public UILevel Level = UILevel.Panel;
    public IUIData? UIData;

    private sealed class Pool { public readonly Stack<PanelSearchKeys> Free = new(); }

    public static PanelSearchKeys Allocate() =>
        Engine.Core.World.Current.GetOrCreate(static () => new Pool()).Free.TryPop(out var k) ? k : new PanelSearchKeys();

    /// <summary>Back to the pool; every field but the level is cleared.</summary>
    public void Recycle()
    {
        PanelType = null;
        AssetBundleName = null;
        GameObjName = null;
        UIData = null;
        Engine.Core.World.Current.GetOrCreate(static () => new Pool()).Free.Push(this);
    }

    /// <summary>The object name the keys stand for: the given name, else the class's short name.</summary>
    public string? EffectiveName => !string.IsNullOrEmpty(GameObjName) ? GameObjName : PanelType?.Name;
}

/// <summary>Creation record of a panel, copied from the keys that created it.</summary>
public sealed partial class PanelInfo
{
    public IUIData? UIData;
    public UILevel Level;
    public string? AssetBundleName;
    public string GameObjName = "";
    public Type? PanelType;

    public static PanelInfo From(PanelSearchKeys keys) => new()
    {
        UIData = keys.UIData,
        Level = keys.Level,
        AssetBundleName = keys.AssetBundleName,
        GameObjName = keys.EffectiveName ?? "",
        PanelType = keys.PanelType,
    };
}
