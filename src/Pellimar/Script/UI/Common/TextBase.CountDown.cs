namespace Pellimar;

// A countdown drives the label's text; a destroyed label drops out at the countdown's next tick.
public partial class TextBase : ICountDownLabel
{
    bool ICountDownLabel.IsLabelDestroyed => IsDestroyed;

    void ICountDownLabel.SetCountDownText(string text) => RefreshTextContent(text);
}
