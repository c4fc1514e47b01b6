/*
 * Checks text layout, font fallback, label sizing and text drawing through results that hold for
 * any usable font: order, bounds and counts rather than exact glyph positions. Layout tests pass a
 * string, settings and a box to TextLayoutEngine, which fills a TextLayout that the assertions
 * then read; a second call on the same object replaces its contents. Label tests build a canvas in
 * a UiFixture and read a property, or draw with a renderer that only counts, because those are the
 * moments at which a label brings its layout or texture up to date. The last classes cover the
 * hook that runs before a label's layout, and newline handling.
 */
using System.Numerics;
using Engine.Text;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Text;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so the classes
/// named "World" take turns.
/// </summary>
[Collection("World")]
public class TextTests
{
    /// <summary>
    /// Averages the X of the glyphs whose Source, an index into the text, lies in the half-open
    /// range from..to. The check for an empty list comes first because Average throws on one.
    /// </summary>
    private static float CentreOfSource(TextLayout layout, int from, int to)
    {
        var xs = layout.Glyphs.Where(g => g.Source >= from && g.Source < to).Select(g => g.X).ToList();
        Assert.NotEmpty(xs);
        return xs.Average();
    }

    [Theory]
    [InlineData("مرحبا بالعالم", 0, 5, 6, 13)]     // Arabic: the first word stands to the right
    [InlineData("שלום עולם", 0, 4, 5, 9)]          // Hebrew
    public void RightToLeftLinesPutTheFirstWordOnTheRight(string text, int aFrom, int aTo, int bFrom, int bTo)
    {
        var layout = new TextLayout();
        // The box is 2000 wide so that nothing wraps. In the Arabic case the words cover 0..5 and
        // 6..13; index 5 is the space and belongs to neither average.
        TextLayoutEngine.Layout(text, TextSettings.Default with { FontSize = 40 }, 2000, 200, layout);
        Assert.Single(layout.Lines);
        Assert.True(layout.Lines[0].RightToLeft);
        Assert.True(CentreOfSource(layout, aFrom, aTo) > CentreOfSource(layout, bFrom, bTo));
        // Within a word the glyphs also run right to left: its first letter is its rightmost glyph.
        var firstWord = layout.Glyphs.Where(g => g.Source >= aFrom && g.Source < aTo).ToList();
        // Selects the glyphs of the word's first character by Source, not by list position, so the
        // order in which the layout stores its glyphs does not matter.
        Assert.Equal(firstWord.Max(g => g.X), firstWord.Where(g => g.Source == aFrom).Max(g => g.X));
        // Shaping joins Arabic letters: glyph ids differ from the isolated forms' cmap lookups.
        Assert.All(layout.Glyphs, g => Assert.NotEqual(0, g.Glyph));
    }

    [Fact]
    public void NumbersInsideRightToLeftTextReadLeftToRight()
    {
        var layout = new TextLayout();
        TextLayoutEngine.Layout("العب 123", TextSettings.Default, 2000, 200, layout);
        // The text has four letters at 0 to 3, a space at 4 and the digits at 5 to 7. Sorting by
        // Source gives reading order, in which X must grow even though the line as a whole runs
        // right to left.
        var digits = layout.Glyphs.Where(g => g.Source >= 5).OrderBy(g => g.Source).ToList();
        Assert.True(digits[0].X < digits[1].X && digits[1].X < digits[2].X);
        Assert.True(digits[0].X < CentreOfSource(layout, 0, 4));
    }

    [Theory]
    [InlineData("Hello", "Latin")]
    [InlineData("你好世界", "CJK")]
    [InlineData("ภาษาไทย", "Thai")]
    [InlineData("हिन्दी", "Devanagari")]
    [InlineData("বাংলা", "Bengali")]
    [InlineData("Ελληνικά", "Greek")]
    public void EveryScriptFindsAFaceWithRealGlyphs(string text, string _)
    {
        // The second argument only labels the case in the test's name. The default settings name
        // no script-specific font, so a glyph id other than 0 means a face for that script was
        // found.
        var layout = new TextLayout();
        TextLayoutEngine.Layout(text, TextSettings.Default, 2000, 200, layout);
        Assert.NotEmpty(layout.Glyphs);
        Assert.All(layout.Glyphs, g => Assert.NotEqual(0, g.Glyph)); // 0 is the missing-glyph box
    }

    [Fact]
    public void MissingFamilyFallsBackWithoutThrowing()
    {
        var tf = FontLibrary.Resolve("No Such Font Family 123", FontWeight.Bold);
        Assert.NotNull(tf);
        var layout = new TextLayout();
        TextLayoutEngine.Layout("abc", TextSettings.Default with { FontFamily = "No Such Font Family 123" }, 500, 100, layout);
        // One glyph per letter shows that the layout, too, got a usable face and did not drop the
        // text.
        Assert.Equal(3, layout.Glyphs.Count);
    }

    [Fact]
    public void WrapsAtSpacesAndCountsVisibleCharacters()
    {
        var layout = new TextLayout();
        var s = TextSettings.Default with { FontSize = 40, LineSpacing = 1 };
        TextLayoutEngine.Layout("one two three four five six", s, 200, 1000, layout);
        Assert.True(layout.Lines.Count >= 3);
        Assert.True(layout.AllVisible);
        // The extra half unit leaves room for rounding in the summed widths.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.5f));
        // Only as many lines as fit in the height show.
        TextLayoutEngine.Layout("one two three four five six", s, 200, 40 + 1, layout);
        // A height of 41 holds one line at size 40, while 39 below holds none. The pair pins the
        // limit at which a line is dropped.
        Assert.Single(layout.Lines);
        Assert.False(layout.AllVisible);
        // The whole text has 27 characters, so the count must show a part of it, neither
        // everything nor nothing.
        Assert.True(layout.VisibleCharacters < 27 && layout.VisibleCharacters > 0);
        // Nothing shows in a box shorter than the font size.
        TextLayoutEngine.Layout("one", s, 200, 39, layout);
        Assert.Empty(layout.Lines);
        Assert.Equal(0, layout.VisibleCharacters);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatShowsEverything()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiFixture.Centered(canvas.SceneObject, "Title", Vector2.Zero, new(400, 150));
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = "Watch a video for three free boosters";
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 10;
        label.ResizeTextMaxSize = 100;
        float size = label.CachedFontSize;
        // The range leaves out both limits, 10 and 100. A result equal to either could come from
        // clamping and would not prove that a search took place.
        Assert.InRange(size, 11, 99);
        Assert.Equal(label.Text.Length, label.GetVisibleCharacterCount(size));
        // One size larger must lose at least one character; together with the line above this
        // makes the found size the largest whole step that fits.
        Assert.True(label.GetVisibleCharacterCount(size + 1) < label.Text.Length);

        label.Text = "OK";
        // Two letters fit even at the upper limit, so the search stops at 100. It also shows that
        // a new text discards the size cached for the old one.
        Assert.Equal(100, label.CachedFontSize);
    }

    [Fact]
    public void InkLinesSayWhereEachLinesLettersAreDrawn()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiFixture.Centered(canvas.SceneObject, "Caption", Vector2.Zero, new(400, 300));
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "Hg\nx";
        var lines = label.InkLines();
        Assert.Equal(2, lines.Count);
        var (first, second) = (lines[0], lines[1]);
        // Top line first, in the rectangle's own space (y up), centred like the text.
        Assert.True(first.YMin > second.YMax, $"{first} above {second}");
        Assert.InRange(first.Center.X, -10, 10);
        Assert.InRange(second.Center.X, -10, 10);
        // Ink bounds follow the drawn shapes, so "Hg" is both wider and taller than "x"; bounds
        // taken from the line height would be equally tall.
        Assert.True(first.Width > second.Width);
        // "H" rises and "g" drops further than "x" does.
        Assert.True(first.Height > second.Height * 1.4f, $"{first} against {second}");
        var box = rt.Rect;
        foreach (var l in lines) Assert.True(l.XMin > box.XMin && l.XMax < box.XMax && l.YMin > box.YMin && l.YMax < box.YMax, $"{l} in {box}");

        // Spaces draw nothing, so a text of spaces alone has no ink lines, although it is not
        // empty.
        label.Text = "   ";
        Assert.Empty(label.InkLines());
    }

    [Fact]
    public void TextTextureIsRebuiltOnlyWhenSomethingChanged()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiFixture.Centered(canvas.SceneObject, "Score", Vector2.Zero, new(600, 150));
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = "Score 100";
        var renderer = new CountingRenderer();
        canvas.Draw(renderer);
        Assert.Equal(1, label.RebuildCount);
        Assert.True(renderer.Quads > 0);
        // Asks with the canvas's own scale factor, the one the draw used, and so gets the texture
        // already built. It is kept to compare identity further down.
        var tex = label.BuildTexture(canvas.ScaleFactor);

        for (int i = 0; i < 5; i++) canvas.Draw(renderer);
        label.Color = new Color(1, 0, 0, 0.5f); // tint only
        // Assigning an equal string must not count as a change. With the five idle draws and the
        // new tint, the count stays at 1.
        label.Text = "Score 100";
        canvas.Draw(renderer);
        Assert.Equal(1, label.RebuildCount);
        Assert.Same(tex, label.BuildTexture(canvas.ScaleFactor));

        label.Text = "Score 200";
        canvas.Draw(renderer);
        Assert.Equal(2, label.RebuildCount);
        label.FontSize = 50;
        canvas.Draw(renderer);
        Assert.Equal(3, label.RebuildCount);
        // Adding an effect and setting its distance happen before the next draw, so the two
        // changes together cost one rebuild, from 3 to 4.
        var outline = rt.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(-4, -4);
        canvas.Draw(renderer);
        Assert.Equal(4, label.RebuildCount);
        canvas.Draw(renderer);
        Assert.Equal(4, label.RebuildCount);
    }

    [Theory]
    [InlineData(-4f, 6)]
    [InlineData(-5f, 7)]
    [InlineData(-2f, 4)]
    [InlineData(0f, 1)]
    public void OutlineCopiesGrowWithDistance(float d, int copies)
    {
        // A distance of 0 still gives one copy. The sign plays no part in the offsets below, which
        // are compared with the absolute distance.
        Assert.Equal(copies, Outline.CopiesFor(new Vector2(d, d)));
        var stack = new TextEffectStack();
        new Outline { EffectDistance = new Vector2(d, d), Smooth = false }.ModifyText(stack);
        // The added one is the text body, which comes after the copies: at -4 there are 6 copies
        // and 7 layers.
        Assert.Equal(copies + 1, stack.Layers.Count);
        // The copies lie on a circle whose radius is one component of the distance, not the
        // diagonal: for (-4, -4) each offset is 4 long, not about 5.66.
        Assert.All(stack.Layers.Take(copies), l => Assert.Equal(MathF.Abs(d), l.Offset.Length(), 3));
        // The smooth ring: one grown copy of the same radius behind the body.
        stack.Reset();
        new Outline { EffectDistance = new Vector2(d, d) }.ModifyText(stack);
        // Without Smooth = false the outline is a single widened layer at index 0. Distance 0 is
        // left out of this check.
        if (d != 0) Assert.Equal(MathF.Abs(d), stack.Layers[0].Stroke);
    }

    [Fact]
    public void GradientOutlineAndShadowRasteriseInTheirColours()
    {
        var layout = new TextLayout();
        TextLayoutEngine.Layout("HI", TextSettings.Default with { FontSize = 60 }, 500, 200, layout);
        var stack = new TextEffectStack();
        stack.SetGradient(new Color(1, 0, 0), new Color(0, 0, 1));
        // The layout is rendered at scale 1, and the null-forgiving mark relies on "HI" having
        // something to draw.
        var tex = TextRasterizer.Render(layout, stack, 1, false, Color.White, null, out _)!;
        // Top rows lean red, bottom rows blue.
        (float r, float b) Row(int y)
        {
            float r = 0, b = 0;
            // Pixels hold four bytes each, red first, blue third and alpha last: in a texture 10
            // wide, x 3 of row 2 starts at (2 * 10 + 3) * 4 = 92. Alpha of 200 or less is skipped,
            // to leave out soft edges.
            for (int x = 0; x < tex.Width; x++) { int i = (y * tex.Width + x) * 4; if (tex.Pixels[i + 3] > 200) { r += tex.Pixels[i]; b += tex.Pixels[i + 2]; } }
            return (r, b);
        }
        int top = Enumerable.Range(0, tex.Height).First(y => Row(y).r + Row(y).b > 0);
        int bottom = Enumerable.Range(0, tex.Height).Last(y => Row(y).r + Row(y).b > 0);
        // Two rows in from the first and last solid rows, the sample is clear of the glyph edges
        // yet still near the ends of the gradient.
        Assert.True(Row(top + 2).r > Row(top + 2).b);
        Assert.True(Row(bottom - 2).b > Row(bottom - 2).r);
    }

    private sealed class CountingRenderer : Engine.Rendering.IRenderer
    {
        public int Quads;
        public int Width => 1080;
        public int Height => 2160;
        /// <summary>
        /// The label still builds its texture for a null renderer, which the rebuild counts rely
        /// on.
        /// </summary>
        public bool IsNull => true;
        public void DrawQuad2D(Engine.Rendering.Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) => Quads++;
        public void SetScissor(Rect? pixels) { }
    }
}

/// <summary>A fitting pass of the kind the game's text component runs, built on the layout hook.</summary>
[Collection("World")]
public class FittingHookTests
{
    /// <summary>
    /// Tries sizes from Max downwards, each 0.7 of the last rounded down, and keeps the first that
    /// shows the whole text. With 100 and 70 the tries are 100 and 70; the next, 49, is below Min
    /// and ends the loop.
    /// </summary>
    private sealed class Shrinking : Label
    {
        public float Max = 100, Min = 70;
        protected override void OnBeforeLayout()
        {
            float size = Max;
            while (size >= Min)
            {
                if (GetVisibleCharacterCount(size) == Text.Length) { FontSize = size; return; }
                size = MathF.Floor(size * 0.7f);
            }
            // Undoes the final step to get back to the smallest size tried: 49 / 0.7 gives 70.
            float last = MathF.Ceiling(size / 0.7f);
            int visible = GetVisibleCharacterCount(last);
            FontSize = last;
            // Cuts to the characters visible at that size and appends the dots. With none visible
            // the text stays as it is.
            if (visible >= 1) Text = Text[..visible] + "...";
        }
    }

    [Theory]
    [InlineData("Play", 100f, false)]
    [InlineData("Continue playing now", 70f, false)]
    [InlineData("Continue playing this wonderful level right now please", 70f, true)]
    public void ShrinksInStepsThenCutsWithEllipsis(string text, float size, bool cut)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiFixture.Centered(canvas.SceneObject, "Btn", Vector2.Zero, new(600, 180));
        var label = rt.SceneObject.AddComponent<Shrinking>();
        label.Text = text;
        // Reading Layout makes the label lay itself out and so runs the hook; FontSize and Text
        // hold the fitted values only after this.
        _ = label.Layout;
        Assert.Equal(size, label.FontSize);
        Assert.Equal(cut, label.Text.EndsWith("..."));
        // Without its three dots, the cut text must be an unchanged beginning of the original.
        if (cut) Assert.StartsWith(label.Text[..^3], text);
    }
}

public class LineBreakTests
{
    [Theory]
    [InlineData("a", 1)]
    [InlineData("a\nb", 2)]
    [InlineData("a\n", 2)]
    [InlineData("a\n\nb", 3)]
    public void NewlinesMakeLinesIncludingAClosingOne(string text, int lines)
    {
        var layout = new TextLayout();
        // Endless height and vertical overflow keep lines from being dropped, so the count depends
        // on the newlines alone.
        TextLayoutEngine.Layout(text, TextSettings.Default with { VerticalOverflow = VerticalWrapMode.Overflow }, 500, float.PositiveInfinity, layout);
        Assert.Equal(lines, layout.Lines.Count);
        // The first line takes ascent plus descent and each further one a line advance: three
        // lines measure ascent + descent + 2 advances.
        Assert.Equal(layout.Ascent + layout.Descent + (lines - 1) * layout.LineAdvance, layout.Height, 3);
    }
}
