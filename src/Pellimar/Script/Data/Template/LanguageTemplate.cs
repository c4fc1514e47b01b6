/*
 * Holds one text in 27 language columns under a string id. ReadData fills the columns from one
 * line, and IdKey returns the id unchanged. The class has no method that picks a language or falls
 * back to another one.
 */
namespace Pellimar;

/// <summary>Every language of one text in columns (not loaded: the texts are one file per language).</summary>
public partial class LanguageTemplate : TemplateRow
{
    public string id = string.Empty;
    public string en = string.Empty;
    public string cn = string.Empty;
    public string pt = string.Empty;
    public string fr = string.Empty;
    public string de = string.Empty;
    public string ru = string.Empty;
    public string es = string.Empty;
    public string ja = string.Empty;
    public string ar = string.Empty;
    public string ko = string.Empty;
    /// <summary>
    /// The field name doubles as the name given to the reader through nameof, so renaming the field
    /// also changes the column name that is asked for.
    /// </summary>
    public string xibolai = string.Empty;
    public string tc = string.Empty;
    public string ind = string.Empty;
    public string ms = string.Empty;
    public string pl = string.Empty;
    public string it = string.Empty;
    public string sv = string.Empty;
    public string th = string.Empty;
    public string tr = string.Empty;
    public string vi = string.Empty;
    public string nl = string.Empty;
    public string fi = string.Empty;
    public string da = string.Empty;
    public string el = string.Empty;
    public string no = string.Empty;
    public string hi = string.Empty;
    public string rm = string.Empty;

    /// <summary>
    /// The id is already text and needs no formatting; it is empty until ReadData has run.
    /// </summary>
    public override string IdKey => id;

    public override void ReadData(string line)
    {
        // A new language takes two edits, a field and a read here: a field without its read stays
        // an empty string, with no error to show it.
        var r = new TemplateFieldReader(line);
        id = r.Str(nameof(id));
        en = r.Str(nameof(en));
        cn = r.Str(nameof(cn));
        pt = r.Str(nameof(pt));
        fr = r.Str(nameof(fr));
        de = r.Str(nameof(de));
        ru = r.Str(nameof(ru));
        es = r.Str(nameof(es));
        ja = r.Str(nameof(ja));
        ar = r.Str(nameof(ar));
        ko = r.Str(nameof(ko));
        xibolai = r.Str(nameof(xibolai));
        tc = r.Str(nameof(tc));
        ind = r.Str(nameof(ind));
        ms = r.Str(nameof(ms));
        pl = r.Str(nameof(pl));
        it = r.Str(nameof(it));
        sv = r.Str(nameof(sv));
        th = r.Str(nameof(th));
        tr = r.Str(nameof(tr));
        vi = r.Str(nameof(vi));
        nl = r.Str(nameof(nl));
        fi = r.Str(nameof(fi));
        da = r.Str(nameof(da));
        el = r.Str(nameof(el));
        no = r.Str(nameof(no));
        hi = r.Str(nameof(hi));
        rm = r.Str(nameof(rm));
    }
}
