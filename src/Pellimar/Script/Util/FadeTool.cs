using Engine.Core;
using Engine.Tweening;

namespace Pellimar;

/// <summary>
/// The full-screen fade: a backdrop image that covers the screen, with actions at its stages.
/// Lives on the backdrop's object; its state belongs to the World, one fade at a time.
/// </summary>
public partial class FadeTool : Component
{
    private sealed class State
    {
        public FadeTool? Instance;
        public Action? Prepare, Start, FadeIn, FadeOut, End;
        public float Delay;
    }

    private static State S => World.Current.GetOrCreate(static () => new State());

    public static FadeTool? Instance => World.CurrentOrNull?.Get<State>()?.Instance;

    /// <summary>The backdrop image of this object.</summary>
    public IColorTarget? Bg { get; private set; }

    protected override void Awake()
    {
        S.Instance = this;
        Bg = SceneObject.GetComponent<IColorTarget>();
    }

    protected override void OnDestroy()
    {
        var s = World.Get<State>();
        if (s != null && ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    public FadeTool OnPrepare(Action? action) { if (action != null) S.Prepare = action; return this; }
    public FadeTool OnStart(Action? action) { if (action != null) S.Start = action; return this; }
    public FadeTool OnFadeIn(Action? action) { if (action != null) S.FadeIn = action; return this; }
    public FadeTool OnFadeOut(Action? action) { if (action != null) S.FadeOut = action; return this; }
    public FadeTool OnComplete(Action? action) { if (action != null) S.End = action; return this; }
    public FadeTool SetDelay(float seconds) { S.Delay = seconds; return this; }

    /// <summary>Covers the screen over half the time, runs the fade-in action, uncovers it over the other half.</summary>
    public Sequence StartFadeInAndOut(float totalTime)
    {
        var s = S;
        float half = totalTime / 2f;
        var seq = Tweens.Sequence().SetLink(SceneObject);
        seq.AppendCallback(() =>
        {
            SetBgEnabled(true);
            SetBgAlpha(0f);
            s.Prepare?.Invoke();
        });
        seq.AppendInterval(s.Delay);
        seq.AppendCallback(() => s.Start?.Invoke());
        seq.Append(Fade(1f, half));
        seq.AppendCallback(() => s.FadeIn?.Invoke());
        seq.Append(Fade(0f, half));
        seq.AppendCallback(() => s.FadeOut?.Invoke());
        seq.OnComplete(() =>
        {
            s.End?.Invoke();
            Reset();
        });
        return seq;
    }

    /// <summary>Empties the actions, sets the delay to 0 and hides the backdrop.</summary>
    public void Reset()
    {
        var s = S;
        s.Prepare = s.Start = s.FadeIn = s.FadeOut = s.End = null;
        s.Delay = 0;
        SetBgEnabled(false);
    }

    private Tween Fade(float alpha, float duration)
    {
        if (Bg == null) return Tweens.Virtual(0, 1, duration, _ => { }).SetEase(Ease.Linear);
        return Bg.FadeColorTo(alpha, duration).SetEase(Ease.Linear);
    }

    private void SetBgEnabled(bool on) { if (Bg is Component c) c.Enabled = on; }

    private void SetBgAlpha(float a) { if (Bg != null) Bg.Color = Bg.Color.WithAlpha(a); }
}
