/*
 * Keys a reward row by its text id, which is not trimmed, so blanks around it in the line become
 * part of the key.
 */
namespace Pellimar;

/// <summary>A reward amount by reward type.</summary>
public partial class RewardTemplate : TemplateRow
{
    public string id = string.Empty;
    public string type = string.Empty;
    public int count;

    public override string IdKey => id;

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Str(nameof(id));
        type = r.Str(nameof(type));
        count = r.Int(nameof(count));
    }
}
