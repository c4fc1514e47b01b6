/*
 * Looks up materials, sprites and tutorial templates for the rest of the game, turning enum values
 * into asset names through fixed tables. Init must run first, since it fills the material
 * dictionaries and sets up the object pool. Sprites are loaded on demand instead: the icon methods
 * map their value to a name and go through GetSprite, which keeps what it loaded. Tutorial
 * templates are asked of the loader on each call and are not cached here.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The board's materials (loaded once at start-up), then sprites by name through a cache, the goal
/// and prop icons and the blockers' tutorial templates.
/// </summary>
public partial class ResourcesManager : QuonSingleton<ResourcesManager>
{
    private readonly Dictionary<HexagonTiledColor, HexagonMaterialGroup> _colorMaterials = new();
    /// <summary>
    /// Keys are lower-cased by AddTiledMaterial and compared ordinally, so a look-up with the
    /// table's own mixed-case spelling can miss.
    /// </summary>
    private readonly Dictionary<string, Material?> _tiledMaterials = new(StringComparer.Ordinal);
    private Material? _tutorialsLockMaterial;
    /// <summary>
    /// May hold null for a name whose load failed; GetSprite treats such an entry as not cached.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _spritesCache = new(StringComparer.Ordinal);

    public const string TutorialsSceneTemplate = "moduletutorialsscene";

    public AssetLoader TempResLoader => ResLoader;
    /// <summary>
    /// This and TiledMaterials hand out the live dictionaries, not copies, and both are empty until
    /// Init has run.
    /// </summary>
    public Dictionary<HexagonTiledColor, HexagonMaterialGroup> ColorMaterials => _colorMaterials;
    public Dictionary<string, Material?> TiledMaterials => _tiledMaterials;
    public Material? TutorialLockMaterial => _tutorialsLockMaterial;

    /// <summary>
    /// A goal without an entry here gets a null icon, so a new goal needs its row added.
    /// </summary>
    private static readonly Dictionary<SpecialGoal, string> SpecialGoalIcons = new()
    {
        [SpecialGoal.Plate] = "ic_special_plate",
        [SpecialGoal.Cage] = "ic_special_cage",
        [SpecialGoal.Fireworks] = "ic_special_fireworks",
        [SpecialGoal.Snow] = "ic_special_icecube",
    };

    private static readonly Dictionary<GEnum.Prop, string> PropIcons = new()
    {
        [GEnum.Prop.Coin] = "img_coin3",
        [GEnum.Prop.Heart] = "small_heart",
        [GEnum.Prop.Hammer] = "img_tool_hammer",
        [GEnum.Prop.Switch] = "img_tool_hand",
        [GEnum.Prop.Refresh] = "img_tool_change",
    };

    /// <summary>
    /// Differs from PropIcons only in the coin picture; a change to another prop's icon has to be
    /// made in both tables.
    /// </summary>
    private static readonly Dictionary<GEnum.Prop, string> EndlessPropIcons = new()
    {
        [GEnum.Prop.Coin] = "img_endless_coin",
        [GEnum.Prop.Heart] = "small_heart",
        [GEnum.Prop.Hammer] = "img_tool_hammer",
        [GEnum.Prop.Switch] = "img_tool_hand",
        [GEnum.Prop.Refresh] = "img_tool_change",
    };

    private static readonly Dictionary<EnSpecialCore, string> TutorialTemplates = new()
    {
        [EnSpecialCore.Dice] = "moduletutorialsdice",
        [EnSpecialCore.Plate] = "moduletutorialsplate",
        [EnSpecialCore.Cage] = "moduletutorialscage",
        [EnSpecialCore.Cannon] = "moduletutorialscannon",
        [EnSpecialCore.IceTiled] = "moduletutorialsice",
        [EnSpecialCore.BombBox] = "moduletutorialsbombbox",
    };

    /// <summary>Loads the colour, cell and tutorial-lock materials, then makes the object pools.</summary>
    public void Init()
    {
        // Runs through every value from Red to Black inclusive and uses the enum member's name as
        // the asset name: Red loads "Red" and "RedTrans". Renaming a member therefore changes
        // which asset is asked for.
        for (var c = HexagonTiledColor.Red; c <= HexagonTiledColor.Black; c++)
        {
            string name = c.ToString();
            _colorMaterials[c] = new HexagonMaterialGroup(ResLoader.Load<Material>(name), ResLoader.Load<Material>(name + "Trans"));
        }
        foreach (var row in TemplateService.Instance.GetTiledmaterialTemplate().Values)
        {
            AddTiledMaterial(row.normalMaterial);
            AddTiledMaterial(row.selectMaterial);
        }
        _tutorialsLockMaterial = ResLoader.Load<Material>("tutorialsdisable");
        ObjectPool.Instance.Init(ResLoader);
    }

    private void AddTiledMaterial(string? name)
    {
        // Names differing only in case share one entry. Blank cells and the literal text "null"
        // mean no material, and a name already present is not loaded again, even if its first load
        // gave null.
        var key = (name ?? "").ToLowerInvariant();
        if (key.Length == 0 || key == "null" || _tiledMaterials.ContainsKey(key)) return;
        _tiledMaterials[key] = ResLoader.Load<Material>(key);
    }

    /// <summary>The sprite of an asset name, loaded once while the load succeeds.</summary>
    public Sprite? GetSprite(string abKey)
    {
        // A cached null falls through to a new load, so a sprite that becomes available later is
        // still found. LoadSprite takes a drawn sprite straight from the registry when no asset
        // has that name; otherwise it asks the loader first and the registry second.
        if (_spritesCache.TryGetValue(abKey, out var cached) && cached != null) return cached;
        var sprite = LoadSprite(abKey);
        _spritesCache[abKey] = sprite;
        return sprite;
    }

    // Drawn sprites live in the sprite registry; only a name found in neither place is reported missing.
    private static Sprite? LoadSprite(string name) =>
        !Engine.Assets.AssetRegistry.Of(Engine.Core.World.Current).Has<Sprite>(name) && SpriteRegistry.Contains(name)
            ? SpriteRegistry.Get(name)
            : ResLoader.Load<Sprite>(name) ?? SpriteRegistry.Get(name);

    public Sprite? LoadCollectScoreIcon() => GetSprite("img_game_aim");

    public Sprite? LoadCollectSpecialGoalIcon(SpecialGoal specialGoal)
        => SpecialGoalIcons.TryGetValue(specialGoal, out var n) ? GetSprite(n) : null;

    /// <summary>
    /// A prop missing from the table returns null without any load being tried; GetEndlessSpByProp
    /// works the same way on its own table.
    /// </summary>
    public Sprite? GetSpriteByProp(GEnum.Prop prop) => PropIcons.TryGetValue(prop, out var n) ? GetSprite(n) : null;

    public Sprite? GetEndlessSpByProp(GEnum.Prop prop) => EndlessPropIcons.TryGetValue(prop, out var n) ? GetSprite(n) : null;

    /// <summary>The tutorial scene template, not copied: the caller makes the copy.</summary>
    public Template? LoadTutorialsScene() => ResLoader.LoadTemplate(TutorialsSceneTemplate);

    /// <summary>
    /// Gives the template itself, as LoadTutorialsScene does, or null for a core without a tutorial
    /// entry.
    /// </summary>
    public Template? LoadTutorialsPrefab(EnSpecialCore core)
        => TutorialTemplates.TryGetValue(core, out var n) ? ResLoader.LoadTemplate(n) : null;
}
