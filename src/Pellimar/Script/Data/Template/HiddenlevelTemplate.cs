/*
 * Holds an unlock number under an id, both filled from a line of text by ReadData.
 */
namespace Pellimar;

/// <summary>Classic levels between two hidden-level unlocks.</summary>
public partial class HiddenlevelTemplate : TemplateRow
{
    public int id;
    public int unlock;

    /// <summary>
    /// Culture-independent text of id, "0" before ReadData.
    /// </summary>
    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        unlock = r.Int(nameof(unlock));
    }
}
