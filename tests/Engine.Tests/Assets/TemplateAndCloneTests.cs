/*
 * Exercises template instantiation and SceneCloner on small hand-built trees. Piece has fields of
 * the kinds the cloner must treat differently, Caption and BigCaption keep state behind
 * properties, and Hooked does its own copying through ICloneableComponent. BuildPiece makes the
 * tree that the first two tests register as a template. A HeadlessHost is opened before any
 * SceneObject is made, because the constructors are not told which world to use. Awake records
 * what it could see, which shows whether fields were filled before waking.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Assets;

public class TemplateAndCloneTests
{
    /// <summary>
    /// Neither a component nor a scene object, so a clone is expected to share the reference, not
    /// copy it.
    /// </summary>
    private sealed class Art { }

    private sealed class Piece : Component
    {
        public int Colour;
        public string Label = "";
        public SceneObject? Top;          // inside the tree
        public SceneObject? Board;        // outside the tree
        public Piece? Neighbour;          // component inside the tree
        public Art? Material;             // an asset
        public List<SceneObject> Parts = new();
        /// <summary>
        /// Like the list above, expected to arrive as a separate array with equal contents.
        /// </summary>
        public int[] Counts = Array.Empty<int>();
        /// <summary>
        /// Expected to be null in a clone: a delegate carried over would still act on whatever the
        /// source's closure captured.
        /// </summary>
        public Action? OnLanded;
        /// <summary>
        /// Expected to be empty in a clone, unlike the list and the array.
        /// </summary>
        public Dictionary<string, int> Cache = new();
        [NoClone] public int Scratch;
        public string? SeenInAwake;

        /// <summary>
        /// Freezes the values at the moment of waking. A source woken with Colour 3 records
        /// "root:3:Top"; its clone, made after Colour became 7, must record "root:7:Top", which
        /// proves that the clone woke by itself with the live values.
        /// </summary>
        protected internal override void Awake() => SeenInAwake = $"{Label}:{Colour}:{Top?.Name}";
    }

    /// <summary>State behind properties, plus a cache it renders for itself, like a text label.</summary>
    private class Caption : Component
    {
        private string _text = "";
        private object? _rendered;
        /// <summary>
        /// The attribute opts a private field in: 2 in the source must reach the clone, while the
        /// unmarked _hidden next to it stays 0.
        /// </summary>
        [Cloned] private int _style;
        private int _hidden;
        /// <summary>
        /// Counts setter calls, so writing _text directly would leave a clone at 0 and setting Text
        /// twice would give 2.
        /// </summary>
        private int _changes;
        public int Changes => _changes;
        public string Text { get => _text; set { _text = value; _rendered = null; _changes++; } }
        public int Style => _style;
        public int Hidden => _hidden;
        /// <summary>
        /// Has no setter, so a clone cannot simply be assigned the list; it must end up with equal
        /// items in a list of its own.
        /// </summary>
        public List<string> Lines { get; } = new();
        public object Rendered => _rendered ??= new object();
        public void SetStyle(int style, int hidden) { _style = style; _hidden = hidden; }
    }

    /// <summary>
    /// Being a subclass, it puts the marked private field in a base class, where a search of the
    /// derived type's own fields would miss it.
    /// </summary>
    private sealed class BigCaption : Caption
    {
        public float Size { get; set; } = 10;
    }

    private sealed class Hooked : Component, ICloneableComponent
    {
        public int Value;
        public int Copies;
        /// <summary>
        /// The numbers tell how often the hook ran: Value 4 becomes 40 in a clone and 400 in a
        /// clone of that clone. Plain field copying would leave it at 4.
        /// </summary>
        public void CopyTo(Component clone, CloneMap map) { var h = (Hooked)clone; h.Value = Value * 10; h.Copies = Copies + 1; }
    }

    /// <summary>
    /// Returns a root with an active child Top and an inactive child Hidden, placed under the
    /// holder it is given. Fields are set after AddComponent, so a piece sees them in Awake only if
    /// waking waits until the tree is finished.
    /// </summary>
    private static SceneObject BuildPiece(SceneObject holder, SceneObject board, Art art)
    {
        var root = new SceneObject("hexagonitem", holder) { Layer = 5, Tag = "Piece" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var top = new SceneObject("Top", root);
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);
        var neighbour = top.AddComponent<Piece>();
        neighbour.Label = "top";
        var p = root.AddComponent<Piece>();
        p.Colour = 3; p.Label = "root"; p.Top = top; p.Board = board; p.Neighbour = neighbour; p.Material = art;
        // One object inside the tree and one outside, so list elements must be remapped one by
        // one.
        p.Parts.Add(top); p.Parts.Add(board);
        p.Counts = new[] { 1, 2 };
        p.OnLanded = () => { };
        p.Cache["x"] = 1;
        p.Scratch = 9;
        root.AddComponent<Hooked>().Value = 4;
        return root;
    }

    [Fact]
    public void TemplatesBuildWholeTreesBeforeAnythingWakes()
    {
        using var host = new HeadlessHost();
        var reg = AssetRegistry.Of(host.World);
        var board = new SceneObject("Board");
        var art = new Art();
        reg.RegisterTemplate("hexagonitem", holder => BuildPiece(holder, board, art));

        // The name differs in case from the registered one and must still be found.
        var a = reg.Instantiate("HexagonItem", board)!;
        var b = new AssetLoader(reg).Instantiate("hexagonitem")!;
        Assert.Null(reg.Instantiate("nosuchtemplate"));

        Assert.Same(board, a.Parent);
        Assert.Null(b.Parent);
        Assert.Contains(b, host.World.Roots);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal("root:3:Top", a.GetComponent<Piece>()!.SeenInAwake); // fields were set before Awake
        // The builder runs for each instance, so no child is shared between them.
        Assert.NotSame(a.GetComponent<Piece>()!.Top, b.GetComponent<Piece>()!.Top);
        // Holds the name as registered, although this instance was asked for as "HexagonItem".
        Assert.Equal("hexagonitem", a.UserData);
        Assert.DoesNotContain(host.World.Roots, r => r.ActiveSelf && r.Name == "[staging]");
    }

    [Fact]
    public void CloningCopiesStateAndPointsTreeReferencesAtTheCopies()
    {
        using var host = new HeadlessHost();
        var reg = AssetRegistry.Of(host.World);
        var board = new SceneObject("Board");
        var art = new Art();
        reg.RegisterTemplate("hexagonitem", holder => BuildPiece(holder, board, art));
        var source = reg.Instantiate("hexagonitem", board)!;
        var sp = source.GetComponent<Piece>()!;
        sp.Colour = 7; // live state, not the template's

        var clone = SceneCloner.Clone(source, board);
        var cp = clone.GetComponent<Piece>()!;

        Assert.Same(board, clone.Parent);
        Assert.Equal(("hexagonitem", 5, "Piece"), (clone.Name, clone.Layer, clone.Tag));
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);
        Assert.Equal(new[] { "Top", "Hidden" }, clone.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(clone.Find("Hidden")!.ActiveSelf);

        Assert.Equal(7, cp.Colour);
        Assert.Equal("root:7:Top", cp.SeenInAwake);
        Assert.Same(clone.Find("Top"), cp.Top);
        Assert.Same(clone.Find("Top")!.GetComponent<Piece>(), cp.Neighbour);
        Assert.Same(board, cp.Board);
        Assert.Same(art, cp.Material);
        // The first element is swapped for its copy; the board lies outside the cloned tree and is
        // kept.
        Assert.Equal(new[] { clone.Find("Top"), board }, cp.Parts);
        Assert.NotSame(sp.Parts, cp.Parts);
        Assert.Equal(new[] { 1, 2 }, cp.Counts);
        Assert.NotSame(sp.Counts, cp.Counts);
        Assert.Null(cp.OnLanded);
        Assert.Empty(cp.Cache);
        Assert.Equal(0, cp.Scratch);

        var hook = clone.GetComponent<Hooked>()!;
        Assert.Equal((40, 1), (hook.Value, hook.Copies));

        // Clone of a clone (the pools copy the latest freed object) keeps going.
        var again = SceneCloner.Clone(clone);
        // Top must point into the newest tree, not back into the clone it was copied from.
        Assert.Same(again.Find("Top"), again.GetComponent<Piece>()!.Top);
        Assert.Equal(400, again.GetComponent<Hooked>()!.Value);
    }

    [Fact]
    public void CloningCopiesPublicStateThroughSettersAndLeavesCachesBehind()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("cellnumshower");
        var caption = source.AddComponent<BigCaption>();
        caption.Text = "10";
        caption.Size = 48;
        caption.Lines.Add("a");
        caption.SetStyle(2, 5);
        caption.Enabled = false;
        // Read before cloning so the source's cache is filled; with an empty cache the last check
        // would prove nothing.
        var renderedBySource = caption.Rendered;

        var copy = SceneCloner.Clone(source).GetComponent<BigCaption>()!;

        Assert.Equal(("10", 48f, 2), (copy.Text, copy.Size, copy.Style));
        Assert.Equal(0, copy.Hidden);              // private and unmarked: the copy's own
        Assert.Equal(1, copy.Changes);             // set through its setter, once
        Assert.Equal(new[] { "a" }, copy.Lines);
        Assert.NotSame(caption.Lines, copy.Lines);
        Assert.False(copy.Enabled);
        Assert.NotSame(renderedBySource, copy.Rendered); // no shared cache
    }

    [Fact]
    public void CloneOfAnInactiveObjectStaysAsleepUntilActivated()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("pooled");
        source.SetActive(false);
        source.AddComponent<Piece>().Label = "p";
        var clone = SceneCloner.Clone(source);
        Assert.False(clone.ActiveSelf);
        Assert.Null(clone.GetComponent<Piece>()!.SeenInAwake);
        clone.SetActive(true);
        // Colour was never set and Top is null, so the text ends right after the second colon.
        Assert.Equal("p:0:", clone.GetComponent<Piece>()!.SeenInAwake);
    }

    [Fact]
    public void ACopiedImageShowsTheSpriteItIsGivenAndKeepsOnlyARealOverride()
    {
        using var host = new HeadlessHost();
        Engine.UI.Sprite Made(string name) => new(name, new Engine.Rendering.Texture2D(name, 4, 4), new Engine.Rect(0, 0, 4, 4));
        var template = Made("template"); var given = Made("given"); var pressed = Made("pressed");

        var plain = new SceneObject("icon");
        plain.AddComponent<Engine.UI.Image>().Sprite = template;
        var copy = SceneCloner.Clone(plain).GetComponent<Engine.UI.Image>()!;
        Assert.Same(template, copy.Sprite);   // a sprite outside the registry survives the copy
        copy.Sprite = given;
        // OverrideSprite falls back to Sprite when no override is set. Had the clone stored that
        // fallback as a real override, it would still show the template here.
        Assert.Same(given, copy.OverrideSprite);

        var swapped = new SceneObject("button");
        var img = swapped.AddComponent<Engine.UI.Image>();
        img.Sprite = template;
        img.OverrideSprite = pressed;
        var swappedCopy = SceneCloner.Clone(swapped).GetComponent<Engine.UI.Image>()!;
        Assert.Same(pressed, swappedCopy.OverrideSprite);
        // Clearing the override must uncover the Sprite that was copied beneath it.
        swappedCopy.OverrideSprite = null;
        Assert.Same(template, swappedCopy.OverrideSprite);
    }
}
