namespace Pellimar;

public partial class AlternateHexagonsManager
{
    /// <summary>Difficulty of a generated round. None and Easy share 0, so a curve entry of 0 selects Easy.</summary>
    public enum Difficulty
    {
        None = 0,
        Easy = 0,
        Normal = 1,
        Difficult = 2,
    }

    /// <summary>Which steering routine built a round.</summary>
    public enum DynamicDifficultyName
    {
        Routine = 0,
        Easy = 1,
        Medium = 2,
        Hard = 3,
    }

    /// <summary>One steered run: its colour and piece count (0 lets the composition choose).</summary>
    public sealed partial class TiledColorData : IPoolable
    {
        public HexagonTiledColor Color;
        public int Count;

        public void Reset()
        {
        }
    }

    /// <summary>
    /// Steering for one stack: layer 0 is the top run, 1 the run under it, 2 the one under that.
    /// </summary>
    public sealed partial class HexagonTiledColorData : IPoolable
    {
        public readonly TiledColorData?[] LayerData = new TiledColorData?[3];

        /// <summary>Upper bound on the number of colours of the stack; 0 means no limit.</summary>
        public int MaxColorCount;

        public void InitLayer(int layer, HexagonTiledColor color, int count)
        {
            if (layer < 0 || layer >= LayerData.Length) return;
            var item = LayerData[layer];
            if (item != null) ClassPool<TiledColorData>.ReturnItem(item);
            item = ClassPool<TiledColorData>.GetItem();
            item.Color = color;
            item.Count = count;
            LayerData[layer] = item;
        }

        public bool IsValid
        {
            get
            {
                foreach (var l in LayerData) if (l != null) return true;
                return false;
            }
        }

        public void Recycle()
        {
            for (int i = 0; i < LayerData.Length; i++)
            {
                var l = LayerData[i];
                if (l == null) continue;
                ClassPool<TiledColorData>.ReturnItem(l);
                LayerData[i] = null;
            }
        }

        public void Reset()
        {
            MaxColorCount = 0;
            Recycle();
        }
    }

    /// <summary>Rounds counted under one steering routine name.</summary>
    public sealed partial class DynamicDifficultyAnalytic
    {
        public string Name = string.Empty;
        public int Time;

        public DynamicDifficultyAnalytic()
        {
        }

        public DynamicDifficultyAnalytic(string name, int time)
        {
            Name = name;
            Time = time;
        }
    }
}
