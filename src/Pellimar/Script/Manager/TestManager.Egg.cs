namespace Pellimar;

public partial class TestManager
{
    // Fixed when the settings object is made: a product run stays one, whatever is switched later.
    private readonly bool _startedAsProduct = ProductBuildDefault;

    /// <summary>Whether this run started as a product build.</summary>
    public bool StartedAsProduct => _startedAsProduct;
}
