namespace Pellimar;

public sealed partial class LanguageService
{
    // Every text under the interface root, shown or not, so that a hidden one is right when it opens.
    partial void RefreshActiveTexts()
    {
        if (!UIRoot.HasInstance) return;
        foreach (var text in UIKit.Root.SceneObject.GetComponentsInChildren<TextBase>(includeInactive: true))
            if (!text.IsDestroyed) text.RefreshLocalizationText();
    }
}
