/*
 * Converts board records to and from JSON and refuses records that the board could not be built
 * from. TryReadLevel and TryReadSave parse the text with the shared Options, where
 * HexagonGridConverter rebuilds the cell grid, and then pass the result to LevelValidator. The
 * first failed check ends the read: the method returns false and its out record is null. Serialize
 * runs no checks, so a bad record is noticed only when it is read back. A saved game contains a
 * whole layout, so its validation starts with the layout checks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// JSON form of the board records: public fields under their own names in declaration order,
/// null for absent references, enums as integers, the cell grid as nested arrays (row first),
/// direction-keyed maps keyed by member names; unknown members are ignored on reading.
/// </summary>
public static partial class BoardJson
{
    /// <summary>
    /// System.Text.Json locks an options object after its first use, so settings and converters
    /// must be added in CreateOptions, not later.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // The serializer skips public fields unless IncludeFields is set, and the records keep
        // their data in fields. The named literals let NaN and the infinities be written as
        // strings, where the default settings would throw.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        // System.Text.Json has no built-in support for two-dimensional arrays, so without this
        // converter a record holding the grid could not be written or read.
        o.Converters.Add(new HexagonGridConverter());
        return o;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Throws on malformed text and returns null for the JSON text "null". The two TryRead methods
    /// handle both outcomes.
    /// </summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>Reads a level layout; a record that is not a well-formed 8x7 layout is refused with a log line.</summary>
    public static bool TryReadLevel<T>(string? text, out T? level) where T : LevelData => TryReadLevel(text, out level, out _);

    /// <summary>As <see cref="TryReadLevel{T}(string?, out T?)"/>; <paramref name="fault"/> says which step refused
    /// it ("is empty", "does not parse as a level", "fails the board checks"), without the text or its values.</summary>
    public static bool TryReadLevel<T>(string? text, out T? level, out string fault) where T : LevelData
    {
        // Set first so that a throwing Deserialize still leaves the caller with null.
        level = null;
        if (string.IsNullOrEmpty(text)) { Log.Error("[BoardJson] level text is empty"); fault = "is empty"; return false; }
        // The text "null" gets through this step and is refused by the validator with "no record",
        // so its fault is "fails the board checks", not a parse failure.
        try { level = Deserialize<T>(text); }
        catch (Exception e)
        {
            Log.Error("[BoardJson] level text cannot be read: " + e.Message);
            fault = "does not parse as a level";
            return false;
        }
        if (!LevelValidator.IsValidLevel(level, out var why))
        {
            Log.Error("[BoardJson] level refused: " + why);
            // Drops the parsed object, so a caller that ignores the return value cannot go on with
            // a refused layout.
            level = null;
            fault = "fails the board checks";
            return false;
        }
        fault = "";
        return true;
    }

    /// <summary>Reads a level in play; a bad record is refused (the level then starts fresh).</summary>
    public static bool TryReadSave(string? text, out SaveDataVersion2? save)
    {
        save = null;
        // Empty text returns false without a log line, unlike in TryReadLevel.
        if (string.IsNullOrEmpty(text)) return false;
        try { save = Deserialize<SaveDataVersion2>(text); }
        catch (Exception e) { Log.Error("[BoardJson] level-in-play text cannot be read: " + e.Message); return false; }
        if (!LevelValidator.IsValidSave(save, out var why))
        {
            Log.Error("[BoardJson] level-in-play record discarded: " + why);
            save = null;
            return false;
        }
        return true;
    }
}

/// <summary>Checks layouts and levels in play before the board is built from them.</summary>
public static partial class LevelValidator
{
    /// <summary>
    /// Accepts 0 to 7. MaxCount (8) is the bound and not a colour, and NotValidColor (999) falls
    /// outside too. The test is needed because JSON can put any integer into an enum.
    /// </summary>
    public static bool IsRealColor(HexagonTiledColor c) => c >= HexagonTiledColor.Red && c < HexagonTiledColor.MaxCount;

    /// <summary>
    /// Stops at the first problem and describes it in why, which is empty on success. The order
    /// matters: the grid's size is confirmed before cells are indexed by the constants.
    /// </summary>
    public static bool IsValidLevel(LevelData? level, out string why)
    {
        why = "";
        if (level == null) { why = "no record"; return false; }
        var grid = level.HexagonTiles;
        if (grid == null) { why = "no HexagonTiles"; return false; }
        // The converter makes the grid as wide as its longest row, so this catches a wrong number
        // of rows or a row that is too long. One short row among full ones passes here and fails
        // below as a missing cell.
        if (grid.GetLength(0) != GameConfig.MAP_MAX_ROW || grid.GetLength(1) != GameConfig.MAP_MAX_COL)
        {
            why = $"HexagonTiles is {grid.GetLength(0)}x{grid.GetLength(1)}, not {GameConfig.MAP_MAX_ROW}x{GameConfig.MAP_MAX_COL}";
            return false;
        }
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
        {
            var cell = grid[r, c];
            if (cell == null) { why = $"cell [{r}][{c}] missing"; return false; }
            // Each cell also stores its own position, which must match its place in the grid, so
            // later code can rely on either.
            if (cell.RowIndex != r || cell.ColIndex != c) { why = $"cell [{r}][{c}] says [{cell.RowIndex}][{cell.ColIndex}]"; return false; }
            // Depends on Empty being the lowest type and BombBoxTiled the highest. A new type
            // added after BombBoxTiled is refused until this bound is moved.
            if (cell.TiledType < HexagonMapTiledType.Empty || cell.TiledType > HexagonMapTiledType.BombBoxTiled)
            { why = $"cell [{r}][{c}] has type {(int)cell.TiledType}"; return false; }
            // A cell without a preset stack is valid; only the colours of pieces that are present
            // are checked.
            if (cell.HexagonsHeapPreset != null)
                foreach (var p in cell.HexagonsHeapPreset)
                    if (!IsRealColor(p.Color)) { why = $"cell [{r}][{c}] has colour {(int)p.Color}"; return false; }
        }
        if (level.CenterIndex == null || level.CenterIndex.Count == 0) { why = "no centre cell"; return false; }
        foreach (var p in level.CenterIndex)
            if (!InGrid(p)) { why = $"centre cell [{p.X}][{p.Y}] off the board"; return false; }
        if (level.PresetAlternates != null)
            foreach (var round in level.PresetAlternates)
            {
                // Rounds, their seat lists and single seats may all be null in a layout.
                // IsValidSave is stricter about the first round.
                if (round?.Alternates == null) continue;
                foreach (var seat in round.Alternates)
                    if (seat != null)
                        foreach (var p in seat)
                            if (!IsRealColor(p.Color)) { why = $"preset seat colour {(int)p.Color}"; return false; }
            }
        return true;
    }

    public static bool IsValidSave(SaveDataVersion2? save, out string why)
    {
        why = "";
        if (save == null) { why = "no record"; return false; }
        // Must come first: once it passes, BaseData, its grid and every cell are known to be
        // non-null, which the code below relies on.
        if (!IsValidLevel(save.BaseData, out why)) return false;
        if (save.Finished < 0 || save.Finished > 2) { why = $"Finished = {save.Finished}"; return false; }
        var grid = save.BaseData!.HexagonTiles!;
        // A stack of exactly 100 pieces passes and 101 is refused. This limit applies to saves,
        // not to layouts read through TryReadLevel.
        foreach (var cell in grid)
            if (cell.HexagonsHeapPreset != null && cell.HexagonsHeapPreset.Count > MaxSavedStack)
            { why = $"cell [{cell.RowIndex}][{cell.ColIndex}] holds {cell.HexagonsHeapPreset.Count} pieces"; return false; }
        var rounds = save.BaseData.PresetAlternates;
        // Only the first round is taken as the current seat row. A missing list, an empty list or
        // a null first round all give null and are refused on the next line.
        var seats = rounds is { Count: > 0 } ? rounds[0]?.Alternates : null;
        if (seats == null || seats.Count != GameConfig.ALTERNATE_HEAP_COUNT) { why = "the seat row is not three seats"; return false; }
        // A null seat is allowed, but it still counts towards the required three. Piece colours
        // were already checked by IsValidLevel.
        foreach (var seat in seats)
            if (seat != null && seat.Count > MaxSavedStack) { why = $"a seat holds {seat.Count} pieces"; return false; }
        var goal = save.SaveGoal;
        if (goal == null) { why = "no goal progress"; return false; }
        if (goal.Score < 0) { why = "negative score"; return false; }
        // The list itself may be absent, but an entry in it may not be null.
        if (goal.SpecialGoals != null)
            foreach (var g in goal.SpecialGoals)
                if (g == null || g.Count < 0) { why = "bad special-goal progress"; return false; }
        // Gathered so that one loop tests them all. A new counter in the save record must be added
        // here to be checked.
        int[] counters =
        {
            save.CurLevelAlternateRoundCount, save.CurLevelAlternateCount, save.CurLevelAlternateHexagonsCount,
            save.CurLevelRemainValueTiled, save.CurLevelUseHammerCount, save.CurLevelUseRefreshCount,
            save.CurLevelUseSwitchCount, save.CurLevelTryUntieRVCount, save.CurLevelSuccessUntieRVCount,
        };
        foreach (int n in counters) if (n < 0) { why = "a negative counter"; return false; }
        if (save.CurDynamicDifficultyAnalyticDic != null)
            foreach (int n in save.CurDynamicDifficultyAnalyticDic) if (n < 0) { why = "a negative difficulty count"; return false; }
        return true;
    }

    /// <summary>The most pieces a saved stack may hold; a board never comes near it.</summary>
    public const int MaxSavedStack = 100;

    /// <summary>
    /// X is the row and Y the column, so (7, 6) is the last cell and (6, 7) is off the board.
    /// </summary>
    public static bool InGrid(PosIndex p) => p.X >= 0 && p.X < GameConfig.MAP_MAX_ROW && p.Y >= 0 && p.Y < GameConfig.MAP_MAX_COL;
}

/// <summary>Writes a [row, column] grid of layout cells as nested arrays, row 0 first.</summary>
public sealed class HexagonGridConverter : JsonConverter<HexagonMapTiled[,]>
{
    public override HexagonMapTiled[,]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        // Reads into nested lists first, because the array's size is unknown until all rows have
        // been seen.
        var rows = JsonSerializer.Deserialize<List<List<HexagonMapTiled?>?>>(ref reader, options);
        if (rows == null) return null;
        int width = 0;
        // A null row counts as width 0. Rows of 7, 6 and 7 cells give width 7, and the short row's
        // last cell stays null.
        foreach (var r in rows) width = Math.Max(width, r?.Count ?? 0);
        var grid = new HexagonMapTiled[rows.Count, width];
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row == null) continue;
            // Entries can be null here despite the "!", which only quiets the compiler.
            // IsValidLevel later reports them as missing cells.
            for (int c = 0; c < row.Count; c++) grid[r, c] = row[c]!;
        }
        return grid;
    }

    public override void Write(Utf8JsonWriter writer, HexagonMapTiled[,] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        for (int r = 0; r < value.GetLength(0); r++)
        {
            writer.WriteStartArray();
            // Passing the same options keeps the cells' fields included. A null cell is written as
            // null, so the columns after it keep their positions.
            for (int c = 0; c < value.GetLength(1); c++) JsonSerializer.Serialize(writer, value[r, c], options);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }
}
