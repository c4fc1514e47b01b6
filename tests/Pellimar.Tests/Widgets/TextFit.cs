using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

/// <summary>Finds shown texts that a player cannot read whole.</summary>
internal static class TextFit
{
    /// <summary>How far letters keep inside the face of the plate they sit on, so they stay off its rim.</summary>
    public const float PlateMargin = 12f;
    /// <summary>Plate pixels at least this share as opaque as its middle are its face; its drop shadow and soft edge are not.</summary>
    public const float FaceAlpha = 0.6f;

    /// <summary>
    /// Cut with the fitting's ellipsis (a text that ends in "..." of its own is not cut), losing
    /// characters past its box, as a text without best fit does, or drawn over the rim of the plate
    /// it sits on or past it.
    /// </summary>
    public static bool IsCut(Label t, bool rims = true) => Problem(t, rims) != null;

    /// <summary>What is wrong with the text as shown, or null when it reads whole; rims false leaves the plate out.</summary>
    public static string? Problem(Label t, bool rims = true)
    {
        if (t is ShrinkText s)
        {
            _ = s.FittedFontSize;
            if (t.Text.EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal)
                && !((t as TextBase)?.ShownText ?? "").EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal))
                return "cut with an ellipsis";
        }
        if (t.VisibleCharacterCount < t.Text.Length) return $"{t.VisibleCharacterCount}/{t.Text.Length} characters shown";
        var plate = rims ? PlateOf(t) : null;
        if (plate == null) return null;
        var toPlate = ToLocal(t.RectTransform, plate.RectTransform);
        var lines = t.InkLines();
        for (int i = 0; i < lines.Count; i++)
        {
            if (!OnFace(plate, lines[i], toPlate, out var corner))
                return $"line {i + 1} of {lines.Count} runs onto the rim of {plate.SceneObject.Name} at {corner}";
        }
        return null;
    }

    /// <summary>
    /// The plate the text is drawn on: the nearest nine-sliced image drawn before it (an earlier
    /// sibling of it or of an ancestor, or an ancestor) whose rectangle holds the text's whole box.
    /// Icons and badges that a text only overlaps are not its plate.
    /// </summary>
    public static Image? PlateOf(Label t)
    {
        var box = t.RectTransform.WorldRect;
        for (var node = t.SceneObject; node.Parent is { } parent; node = parent)
        {
            var siblings = parent.Transform.Children;
            for (int i = IndexOf(siblings, node.Transform) - 1; i >= 0; i--)
                if (AsPlate(siblings[i].SceneObject, box) is { } before) return before;
            if (AsPlate(parent, box) is { } under) return under;
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<Transform> list, Transform t)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], t)) return i;
        return -1;
    }

    private static Image? AsPlate(SceneObject o, Rect text)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<Image>() is not { Enabled: true } img) return null;
        if (img.Type != ImageType.Sliced || img.OverrideSprite is not { HasBorder: true } || img.Color.A <= 0.05f || !img.FillCenter) return null;
        if (o.GetComponent<Mask>() is { ShowMaskGraphic: false, Enabled: true }) return null;
        var box = img.RectTransform.WorldRect;
        const float slack = 1f;
        return text.XMin >= box.XMin - slack && text.XMax <= box.XMax + slack && text.YMin >= box.YMin - slack && text.YMax <= box.YMax + slack ? img : null;
    }

    private static Matrix4x4 ToLocal(RectTransform from, RectTransform to)
    {
        Matrix4x4.Invert(to.LocalToWorld, out var worldToPlate);
        return from.LocalToWorld * worldToPlate;
    }

    // Every corner of the line, pushed out by the margin, must land on the plate's face.
    private static bool OnFace(Image plate, Rect line, Matrix4x4 toPlate, out Vector2 corner)
    {
        float face = FaceAlpha * Alpha(plate, plate.RectTransform.Rect.Center);
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(line.XMin - PlateMargin, line.YMin - PlateMargin), new(line.XMax + PlateMargin, line.YMin - PlateMargin),
            new(line.XMin - PlateMargin, line.YMax + PlateMargin), new(line.XMax + PlateMargin, line.YMax + PlateMargin),
        };
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), toPlate);
            corner = new Vector2(p.X, p.Y);
            if (Alpha(plate, corner) < face) return false;
        }
        corner = default;
        return true;
    }

    /// <summary>How opaque the image is drawn at a point of its local space (0 outside it).</summary>
    public static float Alpha(Image img, Vector2 p)
    {
        var r = img.RectTransform.Rect;
        if (p.X < r.XMin || p.X > r.XMax || p.Y < r.YMin || p.Y > r.YMax) return 0;
        var s = img.OverrideSprite;
        if (s == null) return img.Color.A;
        var tr = s.TextureRect;
        float px, py;
        if (img.Type == ImageType.Sliced && s.HasBorder)
        {
            // The same slicing the image draws with, borders shrunk when the rectangle is too small.
            float ppu = s.PixelsPerUnit * (img.PixelsPerUnitMultiplier <= 0 ? 1 : img.PixelsPerUnitMultiplier);
            float bl = s.Border.X / ppu, bb = s.Border.Y / ppu, br = s.Border.Z / ppu, bt = s.Border.W / ppu;
            if (bl + br > r.Width && bl + br > 0) { float k = r.Width / (bl + br); bl *= k; br *= k; }
            if (bb + bt > r.Height && bb + bt > 0) { float k = r.Height / (bb + bt); bb *= k; bt *= k; }
            px = Slice(p.X - r.XMin, r.Width, bl, br, tr.X, tr.Width, s.Border.X, s.Border.Z);
            // Texture rows run down from the top; local y runs up from the bottom.
            py = tr.Y + tr.Height - (Slice(p.Y - r.YMin, r.Height, bb, bt, 0, tr.Height, s.Border.Y, s.Border.W));
        }
        else
        {
            px = tr.X + (p.X - r.XMin) / r.Width * tr.Width;
            py = tr.Y + (r.YMax - p.Y) / r.Height * tr.Height;
        }
        var tex = s.Texture;
        int x = Math.Clamp((int)px, 0, tex.Width - 1), y = Math.Clamp((int)py, 0, tex.Height - 1);
        return tex.Pixels[(y * tex.Width + x) * 4 + 3] / 255f * img.Color.A;
    }

    // Maps a distance along a sliced side to texture pixels: the two borders keep their pixels,
    // the middle stretches.
    private static float Slice(float d, float size, float lo, float hi, float texStart, float texSize, float loPx, float hiPx)
    {
        if (d <= lo) return texStart + (lo > 0 ? d / lo * loPx : 0);
        if (d >= size - hi) return texStart + texSize - (hi > 0 ? (size - d) / hi * hiPx : 0);
        float mid = size - lo - hi;
        return texStart + loPx + (mid > 0 ? (d - lo) / mid : 0) * (texSize - loPx - hiPx);
    }

    /// <summary>Every active text under the root that is cut, with its name, what is wrong and what it should show.</summary>
    public static List<string> CutTexts(SceneObject root, bool rims = true) => root.GetComponentsInChildren<Label>()
        .Where(t => t.SceneObject.ActiveInHierarchy && t.Enabled && t.Text.Length > 0)
        .Select(t => (t, problem: Problem(t, rims)))
        .Where(x => x.problem != null)
        .Select(x => $"{x.t.SceneObject.Name}: {x.problem}: \"{x.t.Text}\"")
        .ToList();

    /// <summary>Fails with every cut text under the root, each in full.</summary>
    public static void AssertNoneCut(SceneObject root, bool rims = true)
    {
        var cut = CutTexts(root, rims);
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    /// <summary>Every language the game ships.</summary>
    public static TheoryData<GLanguage> Languages()
    {
        var data = new TheoryData<GLanguage>();
        foreach (var l in Enum.GetValues<GLanguage>()) data.Add(l);
        return data;
    }

    /// <summary>Each named window in every language.</summary>
    public static TheoryData<string, GLanguage> InEveryLanguage(params string[] windows)
    {
        var data = new TheoryData<string, GLanguage>();
        foreach (var window in windows)
            foreach (var l in Enum.GetValues<GLanguage>()) data.Add(window, l);
        return data;
    }

    /// <summary>Switches the running game's texts to the language.</summary>
    public static void Speak(GLanguage language)
    {
        LanguageService.Instance.CurrentLanguage = language;
        LanguageService.Instance.RefreshText();
    }
}
