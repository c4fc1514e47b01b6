/*
 * Holds one analytics event's row, whose necessary flag feeds the coverage record of GAnalyticKey
 * when the ad table has no row for the event.
 */
namespace Pellimar;

/// <summary>Attribution tokens and coverage flag of an analytics event.</summary>
public partial class AnalyticTemplate : TemplateRow
{
    public string id = string.Empty;
    public string iOSWord = string.Empty;
    public string AndroidWord = string.Empty;
    public bool necessary;
    public string note = string.Empty;

    /// <summary>
    /// The event name itself, unchanged, so its letter case must match the constant in
    /// GAnalyticKey.
    /// </summary>
    public override string IdKey => id;

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Str(nameof(id));
        iOSWord = r.Str(nameof(iOSWord));
        AndroidWord = r.Str(nameof(AndroidWord));
        necessary = r.Bool(nameof(necessary));
        note = r.Str(nameof(note));
    }
}
