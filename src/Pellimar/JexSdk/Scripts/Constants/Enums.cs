namespace Pellimar;

/// <summary>The mediation network a unit belongs to.</summary>
public enum Mediation { Max = 0, Admob = 1 }

/// <summary>The consent tool the native consent manager starts with.</summary>
public enum GdprTool { Max = 0, GoogleUmp = 1 }

/// <summary>Where a banner or medium rectangle sits on screen.</summary>
public enum AdPosition
{
    BottomCenter = 0, Centered = 1, TopCenter = 2, BottomLeft = 3, BottomRight = 4,
    CenterLeft = 5, CenterRight = 6, TopLeft = 7, TopRight = 8,
}

/// <summary>The one-day ad-value events whose frequency the plug-in counts.</summary>
public enum CountedEvent { Top10 = 0, Top20 = 1, Top30 = 2, Top40 = 3, Top50 = 4, Top60 = 5 }
