/*
 * Lays out text samples to check fonts and label features by eye. Build does all the work in one
 * pass and no frame step follows: it puts a panel on a canvas, fills a two-column grid at the top
 * with one cell per entry of Lines, and stacks the effect and best-fit samples at the bottom. The
 * layout groups place the children, so the positions given to cells and samples matter little, but
 * their heights must fit the fixed boxes. Sample makes the large effect labels, and
 * Vector2.zeroish supplies the top-left anchor for cells.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Text;
using Engine.UI;
using static Gallery.Scenes.UiSampleArt;

namespace Gallery.Scenes;

/// <summary>One line in each of the 36 interface languages, then best fit, outline, shadow and gradient samples.</summary>
public sealed class TextScriptsScene : GalleryScene
{
    public override string Name => "text-scripts";
    public override string Description => "36 languages with font fallback and right-to-left lines; best fit and text effects";

    /// <summary>Code, the language's own name and "Play" in it.</summary>
    public static readonly (string code, string name, string play)[] Lines =
    {
        ("en", "English", "Play"), ("zh-cn", "简体中文", "开始游戏"), ("zh-tw", "繁體中文", "開始遊戲"), ("ja", "日本語", "プレイ"),
        ("ko", "한국어", "플레이"), ("id", "Bahasa Indonesia", "Main"), ("ms", "Bahasa Melayu", "Main"), ("th", "ภาษาไทย", "เล่นเลย"),
        ("tr", "Türkçe", "Oyna"), ("vi", "Tiếng Việt", "Chơi ngay"), ("hi", "हिन्दी", "खेलें"), ("fr", "Français", "Jouer"),
        ("de", "Deutsch", "Spielen"), ("rm", "Rumantsch", "Giugar"), ("ru", "Русский", "Играть"), ("pl", "Polski", "Graj"),
        ("it", "Italiano", "Gioca"), ("sv", "Svenska", "Spela"), ("nl", "Nederlands", "Spelen"), ("fi", "Suomi", "Pelaa"),
        ("da", "Dansk", "Spil"), ("el", "Ελληνικά", "Παίξε"), ("nb", "Norsk", "Spill"), ("pt", "Português", "Jogar"),
        ("es", "Español", "Jugar"), ("ar", "العربية", "العب الآن"), ("iw-il", "עברית", "שחק עכשיו"), ("fil", "Filipino", "Maglaro"),
        ("bn", "বাংলা", "খেলুন"), ("ro", "Română", "Joacă"), ("uk", "Українська", "Грати"), ("kk", "Қазақ тілі", "Ойнау"),
        ("cs", "Čeština", "Hrát"), ("hu", "Magyar", "Játék"), ("fa", "فارسی", "بازی کن"), ("ur", "اردو", "کھیلیں"),
    };

    /// <summary>
    /// Turns the game's own codes into standard language tags where the two differ: the Chinese
    /// codes become script tags and "iw-il" becomes "he". Other codes, such as "fr", pass through
    /// unchanged.
    /// </summary>
    private static string? LanguageTag(string code) => code switch
    {
        "zh-cn" => "zh-Hans", "zh-tw" => "zh-Hant", "iw-il" => "he", _ => code,
    };

    public override void Build(GameHost host)
    {
        Register();
        host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));
        var canvas = ScreenCanvas("TextScripts", 10);
        var panel = Rect("Panel", canvas.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The panel is anchored to all four canvas edges, so these offsets are margins: 30 units
        // on each side.
        panel.OffsetMin = new Vector2(30, 30); panel.OffsetMax = new Vector2(-30, -30);
        Img(panel, "ui_panel");

        // Hangs from the panel's top edge, 40 units down and 80 narrower than the panel. The
        // height of 1340 holds the 36 languages: 18 rows of 70 plus 17 gaps of 4 make 1328. Two
        // more languages would need another 74 units and wouldn't fit.
        var grid = Rect("Languages", panel.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-80, 1340), new Vector2(0.5f, 1));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(470, 70); g.Spacing = new Vector2(20, 4);
        // Two fixed columns take 2 * 470 + 20 = 960 units, whatever the width of the grid.
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; g.ConstraintCount = 2;
        g.ChildAlignment = TextAnchor.UpperCenter;
        foreach (var (code, name, play) in Lines)
        {
            var cell = Rect(code, grid.SceneObject, Vector2.zeroish, Vector2.zeroish, Vector2.Zero, new Vector2(470, 70));
            Img(cell, "ui_field", Color.Html("#FFFDF6"));
            // The code column starts at 16 and is 84 wide, so it ends at 100; the text beside it
            // starts at 104. Widening one means moving the other.
            var codeRt = Rect("Code", cell.SceneObject, new Vector2(0, 0), new Vector2(0, 1), new Vector2(16, 0), new Vector2(84, 0), new Vector2(0, 0.5f));
            var cl = Text(codeRt, code, 26, Color.Html("#B79E6D"), TextAnchor.MiddleLeft);
            _ = cl;
            var textRt = Rect("Text", cell.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            textRt.OffsetMin = new Vector2(104, 0); textRt.OffsetMax = new Vector2(-16, 0);
            var l = Text(textRt, name + " · " + play, 36, Color.Html("#184882"), TextAnchor.MiddleLeft);
            // Chinese and Japanese share many characters whose shapes differ by language, so the
            // text alone can't tell which form to draw.
            l.Language = LanguageTag(code);
            // The size may fall from 36 to 22, so a long name with its "Play" still fits the part
            // of the cell left of the code column.
            l.ResizeTextForBestFit = true; l.ResizeTextMinSize = 22; l.ResizeTextMaxSize = 36;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow; // one line: best fit shrinks instead of wrapping
            // These four are written right to left, so their lines start at the right edge of the
            // cell.
            if (code is "ar" or "iw-il" or "fa" or "ur") l.Alignment = TextAnchor.MiddleRight;
        }

        // Effects and best fit.
        var fx = Rect("Effects", panel.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-80, 660), new Vector2(0.5f, 0));
        var v = fx.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Widths are set by the group, but heights stay as each sample gives them. They add up to
        // 130 + 110 + 110 + 90 + 130 = 570, and four gaps of 18 bring that to 642 of the 660
        // available.
        v.Spacing = 18; v.ChildControlWidth = true; v.ChildControlHeight = false; v.ChildForceExpandHeight = false;

        var outline = Sample(fx.SceneObject, "Outline", "Level Complete!", 100, Color.White, 130);
        TitleEffects(outline, Color.Html("#303037"), 5);
        var shadow = Sample(fx.SceneObject, "Shadow", "Shadow ✓ 12,450", 80, Color.Html("#FFD34D"), 110);
        // The negative y moves the shadow down, as y points up here.
        var sh = shadow.SceneObject.AddComponent<Shadow>(); sh.EffectColor = Color.Html("#500501"); sh.EffectDistance = new Vector2(0, -6);
        var grad = Sample(fx.SceneObject, "Gradient", "Gradient · Mega Bundle", 72, Color.White, 110);
        ButtonEffects(grad, Color.Html("#084E00"));
        // The colour tags are markup the label has to parse; if they show up as text in the
        // picture, rich text is broken.
        var rich = Sample(fx.SceneObject, "Rich", "Score <color=#FFD34D>9,999</color> · <color=#7ED957>+250</color> coins", 64, Color.White, 90);
        TitleEffects(rich, Color.Html("#082B72"), 4);

        // Best fit: the same long text in a narrow and a wide box.
        var fitRow = Rect("BestFit", fx.SceneObject, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(900, 130));
        var h = fitRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The row controls the width and height of both boxes, so the 100 by 130 given to each
        // below is only a starting size.
        h.Spacing = 20; h.ChildControlWidth = true; h.ChildControlHeight = true; h.ChildForceExpandWidth = true;
        foreach (var w in new[] { 1f, 2f })
        {
            var box = Rect("Fit" + w, fitRow.SceneObject, Vector2.zeroish, Vector2.zeroish, Vector2.Zero, new Vector2(100, 130));
            // Spare width is shared by weight, 1 to 2, so the second box grows twice as much as
            // the first.
            box.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = w;
            Img(box, "ui_btn_blue");
            var t = StretchText(box.SceneObject, "Watch a video for 3 free boosters", 80, Color.White, TextAnchor.MiddleCenter, 30);
            t.RectTransform.OffsetMin = new Vector2(30, 20);
            // Both boxes hold the same text with the same limits of 20 and 80, so a difference in
            // text size comes from the box width alone.
            t.ResizeTextForBestFit = true; t.ResizeTextMinSize = 20; t.ResizeTextMaxSize = 80;
            ButtonEffects(t, Color.Html("#082B72"));
        }
    }

    /// <summary>
    /// Makes an effect label without best fit: it keeps the given size and may run past its box in
    /// both directions. The 900 width is replaced by the vertical group, while the height is kept.
    /// </summary>
    private static Label Sample(Engine.Core.SceneObject parent, string name, string text, float size, Color color, float height)
    {
        var rt = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(900, height));
        var l = Text(rt, text, size, color);
        l.HorizontalOverflow = HorizontalWrapMode.Overflow;
        l.VerticalOverflow = VerticalWrapMode.Overflow;
        return l;
    }
}

internal static class VectorExt
{
    /// <summary>
    /// The block names a type and no instance, so the property is used as a static member,
    /// Vector2.zeroish.
    /// </summary>
    extension(Vector2)
    {
        /// <summary>Top-left anchoring used by layout children.</summary>
        public static Vector2 zeroish => new(0, 1);
    }
}
