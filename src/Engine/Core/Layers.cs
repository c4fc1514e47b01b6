namespace Engine.Core;

/// <summary>Named layers (0..31) for cameras' culling masks and physics queries.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];
    private static readonly object Gate = new();

    static Layers()
    {
        Names[0] = "Default";
        Names[5] = "UI";
    }

    /// <summary>Index of a layer by name; unknown names are registered in the first free slot.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
            for (int i = 8; i < 32; i++) if (Names[i] == null) { Names[i] = name; return i; }
            return -1;
        }
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public const int Everything = -1;
}
