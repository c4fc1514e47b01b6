namespace Pellimar;

/// <summary>One position of the loop pool: the level file per loop difficulty.</summary>
public partial class LevelpoolTemplate : TemplateRow
{
    public int id;
    public int easy;
    public int normal;
    public int hard;

    public override string IdKey => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        easy = r.Int(nameof(easy));
        normal = r.Int(nameof(normal));
        hard = r.Int(nameof(hard));
    }
}
