/*
 * Checks how pointer input finds its UI target and what follows from it: raycasts through
 * overlapping canvases, button clicks, inherited group settings and the per-finger test for being
 * over UI. Tests build a small tree with UiFixture and either ask the event system for the topmost
 * hit or script pointer steps and run frames so that the input is processed. Expected hits follow
 * from rect sizes and offsets around the point (540, 1080).
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("World")]
public class EventSystemTests
{
    [Fact]
    public void HitTestsFollowSortingOrderNestingAndBlockers()
    {
        using var f = new UiFixture();
        var low = f.Canvas("Low", 10);
        var high = f.Canvas("High", 20);
        var a = UiFixture.Centered(low.SceneObject, "A", Vector2.Zero, new(400, 400));
        UiFixture.Target(a);
        var b = UiFixture.Centered(high.SceneObject, "B", Vector2.Zero, new(200, 200));
        UiFixture.Target(b);
        // A nested canvas that overrides sorting lifts C above the higher root.
        var c = UiFixture.Centered(a.SceneObject, "C", new(150, 0), new(100, 100));
        UiFixture.Target(c);
        var es = UiSystem.Of(f.World).Events;
        // Measured from this point, A reaches 200 each way, B reaches 100, and C covers 100 to 200
        // on the right. So 150 to the right misses B and finds C over its parent A, and 150 along
        // Y finds A alone.
        var centre = new Vector2(540, 1080);
        Assert.Equal("B", es.Raycast(centre)?.Object.Name);
        Assert.Equal("C", es.Raycast(centre + new Vector2(150, 0))?.Object.Name);
        Assert.Equal("A", es.Raycast(centre + new Vector2(0, 150))?.Object.Name);
        Assert.Null(es.Raycast(new Vector2(10, 10)));

        // B drawn under C until C's own canvas overrides sorting below it.
        var nested = c.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true; nested.SortingOrder = 30;
        // D covers 30 to 130 to the right of the centre, so the point at 100 lies in D and on the
        // left edge of C, and the sorting order decides. C wins with 30 against the root's 20 and
        // loses with 15.
        var d = UiFixture.Centered(b.SceneObject, "D", new(80, 0), new(100, 100));
        UiFixture.Target(d);
        Assert.Equal("C", es.Raycast(centre + new Vector2(100, 0))?.Object.Name);
        nested.SortingOrder = 15;
        Assert.Equal("D", es.Raycast(centre + new Vector2(100, 0))?.Object.Name);

        // A full-screen transparent target above everything blocks every hit.
        var blockCanvas = f.Canvas("PointHolder", 32767);
        var blocker = UiFixture.Rect(blockCanvas.SceneObject, "Blocker", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Zero alpha does not take a graphic out of hit testing; disabling the image, as done
        // below, does.
        UiFixture.Target(blocker).Color = new Color(0, 0, 0, 0);
        Assert.Equal("Blocker", es.Raycast(centre)?.Object.Name);
        Assert.Equal("Blocker", es.Raycast(new Vector2(10, 10))?.Object.Name);
        blocker.SceneObject.GetComponent<Image>()!.Enabled = false;
        Assert.Equal("B", es.Raycast(centre)?.Object.Name);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameButton()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var left = UiFixture.Centered(canvas.SceneObject, "Left", new(-200, 0), new(300, 200));
        UiFixture.Target(left);
        var right = UiFixture.Centered(canvas.SceneObject, "Right", new(200, 0), new(300, 200));
        UiFixture.Target(right);
        int lc = 0, rc = 0;
        var lb = left.SceneObject.AddComponent<Button>(); lb.OnClick.AddListener(() => lc++);
        right.SceneObject.AddComponent<Button>().OnClick.AddListener(() => rc++);
        // The button centres on screen: 540 - 200 and 540 + 200.
        var lp = new Vector2(340, 1080); var rp = new Vector2(740, 1080);

        f.Tap(lp);
        Assert.Equal((1, 0), (lc, rc));

        // Pressed on the left, released on the right: nobody clicks.
        f.Host.Script.Down(lp).Move(rp).Up(rp);
        // One frame more than the three scripted steps, so the release has been handled before the
        // check.
        f.Host.RunFrames(4);
        Assert.Equal((1, 0), (lc, rc));

        // Moving off and back before release still clicks.
        f.Host.Script.Down(rp).Move(new Vector2(540, 500)).Move(rp).Up(rp);
        f.Host.RunFrames(5);
        Assert.Equal((1, 1), (lc, rc));

        lb.Interactable = false;
        f.Tap(lp);
        Assert.Equal(1, lc);
        lb.Interactable = true;
        // Kept in a variable because removal has to be given an equal delegate; a second lambda
        // with the same body would not match. Had it stayed registered, the next tap would add 11
        // instead of 1.
        Action extra = () => lc += 10;
        lb.OnClick.AddListener(extra);
        lb.OnClick.RemoveListener(extra);
        f.Tap(lp);
        Assert.Equal(2, lc);
        lb.OnClick.RemoveAllListeners();
        f.Tap(lp);
        Assert.Equal(2, lc);
    }

    [Fact]
    public void CanvasGroupsInheritAlphaInteractivityAndBlocking()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var back = UiFixture.Centered(canvas.SceneObject, "Back", Vector2.Zero, new(600, 600));
        UiFixture.Target(back);
        var panel = UiFixture.Centered(canvas.SceneObject, "Panel", Vector2.Zero, new(500, 500));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var child = UiFixture.Centered(panel.SceneObject, "Child", Vector2.Zero, new(400, 400));
        UiFixture.Target(child);
        var clicks = 0;
        child.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var inner = child.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        group.Alpha = 0.5f;
        var es = UiSystem.Of(f.World).Events;
        var centre = new Vector2(540, 1080);

        var entry = canvas.Collect().Single(e => e.Graphic.Name == "Child");
        // The alphas of nested groups multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, entry.Alpha, 4);

        group.Interactable = false;
        f.Tap(centre);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        f.Tap(centre);
        Assert.Equal(1, clicks);

        // The child sits under this group, so it stops taking hits as well and the ray falls
        // through to the graphic behind.
        group.BlocksRaycasts = false;
        Assert.Equal("Back", es.Raycast(centre)?.Object.Name);
        // Cuts the child's group off from the panel's: it blocks rays again, and its alpha is its
        // own 0.5 instead of 0.25.
        inner.IgnoreParentGroups = true;
        Assert.Equal("Child", es.Raycast(centre)?.Object.Name);
        Assert.Equal(0.5f, canvas.Collect().Single(e => e.Graphic.Name == "Child").Alpha, 4);
    }

    [Fact]
    public void PointerOverUiIsAnsweredPerFingerAndInFixedSteps()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        // Anchored across the bottom edge and 400 high, so the touch at y 100 is over it and the
        // one at y 1500 is not.
        var panel = UiFixture.Rect(canvas.SceneObject, "Bottom", Vector2.Zero, new(1, 0), Vector2.Zero, new(0, 400), new(0.5f, 0));
        UiFixture.Target(panel);
        var seen = new List<(int finger, bool over)>();
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        probe.Seen = seen;
        f.Host.Script.Frame(fr =>
        {
            fr.Touches.Add(new Engine.Input.Touch(0, Engine.Input.TouchPhase.Began, new Vector2(500, 100), Vector2.Zero));
            fr.Touches.Add(new Engine.Input.Touch(1, Engine.Input.TouchPhase.Began, new Vector2(500, 1500), Vector2.Zero));
        });
        // The probe records in FixedStep, so the single frame below has to be long enough to
        // contain a fixed step.
        f.Host.FrameTime = 0.02f;
        f.Host.RunFrames(1);
        Assert.Contains((0, true), seen);
        Assert.Contains((1, false), seen);
        // No touch has the finger id 5, and an unknown finger counts as not over UI.
        Assert.False(EventSystem.IsOverUI(5));
    }

    private sealed class Probe : Component
    {
        public List<(int, bool)> Seen = new();
        protected internal override void FixedStep()
        {
            // Asks during the fixed step itself, which shows that the answer for new touches is
            // ready by then and not just after the frame.
            foreach (var t in World.Input.Touches) Seen.Add((t.FingerId, EventSystem.IsOverUI(t.FingerId)));
        }
    }
}
