namespace Pellimar;

// The new-player guide's running flag, as the debug tools read and end it.
public partial class TutorialManager
{
    /// <summary>True while the new-player guide runs.</summary>
    public bool inNewGuideTutorials;

    /// <summary>Ends the new-player guide.</summary>
    public void FinishNewGuide() => inNewGuideTutorials = false;
}
