/*
 * Drives an InputField through its public methods, an in-memory clipboard and scripted keys, then
 * checks the text, caret, focus and events. Make builds a focusable 800×120 field with a child
 * Label and hands back the fixture, which the calling test disposes. Scripted keys and touches
 * only act as RunFrames steps the host, so those checks come after enough frames; direct calls
 * such as Insert, Backspace and Paste are checked at once. Caret and selection positions count
 * UTF-16 units, while the limit and deletion work on whole characters.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("World")]
public class InputFieldTests
{
    private static (UiFixture f, InputField field, List<string> changes) Make(int limit = 0, InputField.ContentType type = InputField.ContentType.Standard)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiFixture.Centered(canvas.SceneObject, "Field", Vector2.Zero, new(800, 120));
        UiFixture.Target(rt);
        var text = UiFixture.Rect(rt.SceneObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var label = text.SceneObject.AddComponent<Label>();
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = limit;
        field.Content = type;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // The clipboard is shared static state, so it is reset here to keep one test's text from
        // reaching the next.
        Clipboard.ResetToMemory();
        return (f, field, changes);
    }

    [Fact]
    public void TypingThroughTheWindowRespectsTheLimitAndEndsOnEnter()
    {
        var (f, field, changes) = Make(limit: 5);
        using var _ = f;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // On the default 1080×2160 screen a canvas unit is one pixel, so the centred field lies
        // under (540, 1080).
        f.Tap(new Vector2(540, 1080));
        Assert.True(field.IsFocused);
        f.Host.Script.Type("héllo wörld");
        f.Host.RunFrames(2);
        Assert.Equal("héllo", field.Text);
        Assert.Equal("héllo", field.TextComponent!.Text);
        f.Host.Script.Key(Key.Enter);
        f.Host.RunFrames(2);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "héllo" }, ended);
        Assert.Equal("héllo", changes[^1]);
    }

    [Theory]
    [InlineData("ab😀", "ab")]          // surrogate pair
    [InlineData("nai\u0308", "na")]      // i + combining diaeresis is one character
    [InlineData("한국", "한")]
    [InlineData("👍🏽x", "👍🏽")]        // emoji with skin-tone modifier, then x
    public void BackspaceRemovesOneWholeCharacter(string start, string after)
    {
        var (f, field, _) = Make();
        using var __ = f;
        field.Text = start;
        field.ActivateInputField();
        // The caret must already stand at the end after activation: Backspace removes what
        // precedes it. In the last case it drops from 5 to 4, since the emoji with its modifier
        // takes four UTF-16 units.
        field.Backspace();
        Assert.Equal(after, field.Text);
        Assert.Equal(after.Length, field.CaretPosition);
        // A text may end in a low surrogate, the second half of a pair, but a trailing high
        // surrogate would mean a pair was cut in two.
        Assert.True(char.IsSurrogate(field.Text.LastOrDefault()) == false || char.IsLowSurrogate(field.Text[^1]));
    }

    [Fact]
    public void PasteIsCutAtTheLimitAndFilteredByContentType()
    {
        var (f, field, changes) = Make(limit: 8, type: InputField.ContentType.EmailAddress);
        using var _ = f;
        field.ActivateInputField();
        // These two characters leave room for six more. The paste fills them with c, d, @, e, f
        // and the dot; refused characters use up none of the limit.
        field.Insert("ab");
        Clipboard.Set("c d@e@f.gh😀ijk");
        field.Paste();
        // Spaces, a second @ and the emoji are refused; what fits the limit is kept.
        Assert.Equal("abcd@ef.", field.Text);
        Assert.Equal(8, InputField.CharacterCount(field.Text));

        var (g, num, _) = Make(limit: 4, type: InputField.ContentType.IntegerNumber);
        using var __ = g;
        num.ActivateInputField();
        // The sign counts towards the limit of four and the letter is skipped, so -, 1, 2 and 3
        // are kept.
        Clipboard.Set("-12a34567");
        num.Paste();
        Assert.Equal("-123", num.Text);
        Assert.True(int.TryParse(num.Text, out var parsed) && parsed == -123);
    }

    [Fact]
    public void ArrowsDeleteSelectionAndPlaceholder()
    {
        var (f, field, _) = Make();
        using var _ = f;
        var ph = UiFixture.Rect(field.SceneObject, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
        field.Placeholder = ph;
        field.Text = "";
        Assert.True(ph.Enabled);
        field.ActivateInputField();
        field.Insert("abc😀def");
        Assert.False(ph.Enabled);
        // The text is eight units long, so the caret goes 8, 7, 6, 5 and then 3: the last step
        // crosses both halves of the emoji.
        f.Host.Script.Key(Key.Left).Key(Key.Left).Key(Key.Left).Key(Key.Left);
        f.Host.RunFrames(5);
        Assert.Equal(3, field.CaretPosition); // before the emoji (two UTF-16 units)
        f.Host.Script.Key(Key.Delete);
        f.Host.RunFrames(2);
        Assert.Equal("abcdef", field.Text);
        // Positions lie between characters, so 1 to 4 covers indexes 1, 2 and 3. The Insert below
        // replaces that range instead of adding to it.
        field.SelectionAnchorPosition = 1;
        field.SelectionFocusPosition = 4;
        Assert.Equal("bcd", field.SelectedText);
        field.Insert("X");
        Assert.Equal("aXef", field.Text);
    }

    [Fact]
    public void CaretFollowsTypingOntoANewLine()
    {
        var (f, field, _) = Make();
        using var _ = f;
        // In this mode Enter adds a line break and keeps the focus, where the default field ends
        // its edit.
        field.Line = InputField.LineType.MultiLineNewline;
        field.TextComponent!.Alignment = Engine.Text.TextAnchor.UpperLeft;
        field.ActivateInputField();
        field.Insert("abc");
        f.Host.RunFrames(1);
        var caret = (RectTransform)field.TextComponent.SceneObject.FindChild("Caret")!.Transform;
        // This is a copy of the position, so it still holds the old place after the caret moves. Y
        // grows upwards, hence a lower line has a smaller Y.
        var end = caret.LocalPosition;
        f.Host.Script.Key(Key.Enter);
        f.Host.RunFrames(2);
        Assert.Equal("abc\n", field.Text);
        Assert.True(field.IsFocused);
        var next = caret.LocalPosition;
        Assert.True(next.Y < end.Y - 10, $"caret moves down: {end} -> {next}");
        Assert.True(next.X < end.X, "and back to the line start");
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterAPause()
    {
        var (f, field, _) = Make();
        using var _ = f;
        field.ActivateInputField();
        field.Insert("abcdefghijklmnopqrst");
        // The press is one frame with the key in both lists; the 24 frames after it only hold the
        // key, which makes 25 frames in total.
        f.Host.Script.Frame(fr => { fr.KeysDown.Add(Key.Backspace); fr.KeysHeld.Add(Key.Backspace); });
        for (int i = 0; i < 24; i++) f.Host.Script.Frame(fr => fr.KeysHeld.Add(Key.Backspace));
        f.Host.RunFrames(25); // 0.42 s: the first press only
        Assert.Equal(19, field.Text.Length);
        for (int i = 0; i < 30; i++) f.Host.Script.Frame(fr => fr.KeysHeld.Add(Key.Backspace));
        f.Host.RunFrames(30); // 0.5 s more: a repeat every 0.05 s
        // Half a second at 0.05 s per repeat is about 10 deletions. The range accepts 8 to 11, as
        // repeats fall on whole frames.
        Assert.InRange(field.Text.Length, 19 - 11, 19 - 8);
        f.Host.RunFrames(30); // released: no more
        int after = field.Text.Length;
        f.Host.RunFrames(30);
        Assert.Equal(after, field.Text.Length);
    }
}
