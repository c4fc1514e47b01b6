/*
 * Checks sound, sprite, material and template lookups and the product catalogue in a headless
 * world. A test begins with its class's NewWorld, which makes a fresh world current; the static
 * and Instance entry points called afterwards take no world argument, so that call has to come
 * first. The sound tests compare SoundUtil calls with the voices and music state of the
 * AudioSystem. The resource tests put art under known names and check which name, or null, a
 * lookup ends at. Both classes belong to the "World" collection, so xunit does not run them in
 * parallel with each other.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Pellimar.Tests.Startup;

[Collection("World")]
public class SoundUtilTests
{
    /// <summary>
    /// Returns the audio system of the world just made current. No frame is run afterwards, so the
    /// effects the tests look for must happen inside the SoundUtil calls themselves.
    /// </summary>
    private static AudioSystem NewWorld()
    {
        var host = new HeadlessHost(new World());
        host.World.MakeCurrent();
        return AudioSystem.Of(host.World);
    }

    /// <summary>
    /// Reads the public fields of GSoundKey by reflection, so a key added there becomes a test case
    /// without a change here. GetValue(null) works only on static or constant fields, and the cast
    /// throws on a value that is not a string.
    /// </summary>
    public static TheoryData<string> SoundKeys()
    {
        var data = new TheoryData<string>();
        foreach (var f in typeof(GSoundKey).GetFields()) data.Add((string)f.GetValue(null)!);
        return data;
    }

    [Theory]
    [MemberData(nameof(SoundKeys))]
    public void EverySoundKeyPlaysWhileTheSoundSwitchIsOn(string key)
    {
        var audio = NewWorld();
        SoundUtil.PlaySound(key);
        Assert.True(audio.IsPlaying(key), key + " did not play");
        StatusUtil.SoundOn = false;
        // Clears the voice left from the first half, so the empty list at the end speaks only for
        // the two calls made with the switch off.
        audio.StopAll();
        SoundUtil.PlaySound(key);
        SoundUtil.PlaySoundLoop(key);
        Assert.Empty(audio.Voices);
    }

    [Fact]
    public void TheMusicFollowsTheMusicSwitch()
    {
        var audio = NewWorld();
        SoundUtil.RefreshMusicStatus(GSoundKey.home_bg);
        Assert.True(audio.MusicPlaying);
        Assert.True(audio.MusicLoop);
        Assert.Equal(1f, audio.MusicVolume);

        SoundUtil.PauseMusic();
        Assert.True(audio.MusicPaused);
        SoundUtil.ResumeMusic();
        Assert.False(audio.MusicPaused);

        StatusUtil.MusicOn = false;
        // The same call that started the track now has to stop it and bring the volume to 0.
        // PlayMusic afterwards must not get round the switch either.
        SoundUtil.RefreshMusicStatus(GSoundKey.home_bg);
        Assert.False(audio.MusicPlaying);
        Assert.Equal(0f, audio.MusicVolume);
        SoundUtil.PlayMusic(GSoundKey.home_bg);
        Assert.False(audio.MusicPlaying);
    }

    /// <summary>
    /// Two different lengths tell the count from the last value: with the switch on, 10 then 25
    /// gives 2 requests and 25 as the latest; with it off both stay 0.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void VibrationFollowsItsSwitch(bool on, int requests)
    {
        NewWorld();
        StatusUtil.VibrateOn = on;
        SoundUtil.Vibrate(10);
        SoundUtil.Vibrate(25);
        Assert.Equal(requests, PlatformUtil.Vibrations.Count);
        Assert.Equal(on ? 25 : 0, PlatformUtil.Vibrations.LastMilliseconds);
    }

    [Fact]
    public void StoppingAndClearingEffectsWorks()
    {
        var audio = NewWorld();
        SoundUtil.PlaySound(GSoundKey.pick);
        SoundUtil.PlaySoundLoop(GSoundKey.flip);
        // Clearing goes by key: the looping flip loses its voice while pick, started before it,
        // keeps its own until StopAllSound.
        SoundUtil.ClearSoundByKey(GSoundKey.flip);
        Assert.False(audio.IsPlaying(GSoundKey.flip));
        Assert.True(audio.IsPlaying(GSoundKey.pick));
        SoundUtil.StopAllSound();
        Assert.Empty(audio.Voices);
    }
}

[Collection("World")]
public class ResourcesManagerTests
{
    /// <summary>
    /// Registers the board art and loads the template tables before handing out the registry,
    /// because the Init test compares the loaded materials with both. Other tests add their own
    /// sprites and templates to the returned registry.
    /// </summary>
    private static AssetRegistry NewWorld()
    {
        var host = new HeadlessHost(new World());
        host.World.MakeCurrent();
        var assets = AssetRegistry.Of(host.World);
        BoardMaterialArt.RegisterAll(assets);
        TemplateService.Instance.Init();
        return assets;
    }

    /// <summary>
    /// The sprite carries the name it is registered under, which lets a test tell from the result
    /// which asset a lookup chose.
    /// </summary>
    private static Sprite MakeSprite(string name) => Sprite.FromTexture(name, new Texture2D(name, 4, 4));

    [Fact]
    public void InitLoadsEveryColourAndEachDistinctCellMaterialOnce()
    {
        NewWorld();
        var res = ResourcesManager.Instance;
        res.Init();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (HexagonTiledColor)i), res.ColorMaterials.Keys.OrderBy(k => k));
        foreach (var (color, group) in res.ColorMaterials)
        {
            Assert.Equal(BoardMaterialArt.PieceColors[color], group.NormalColor!.Color);
            // The last argument rounds both alphas to three decimals before they are compared.
            Assert.Equal(BoardMaterialArt.TransparentAlpha, group.TransparentColor!.Color.A, 3);
        }
        // The expected keys come from the table itself. Names are lower-cased before the filter
        // and Distinct, so "NULL" is dropped like "null" and two names differing only in case
        // count as one material.
        var expected = TemplateService.Instance.GetTiledmaterialTemplate().Values
            .SelectMany(r => new[] { r.normalMaterial, r.selectMaterial })
            .Select(n => n.ToLowerInvariant()).Where(n => n.Length > 0 && n != "null").Distinct().OrderBy(n => n);
        Assert.Equal(expected, res.TiledMaterials.Keys.OrderBy(n => n));
        Assert.All(res.TiledMaterials.Values, m => Assert.NotNull(m));
        Assert.Equal("tutorialsdisable", res.TutorialLockMaterial!.Name);
        Assert.Equal(26, BoardMaterialArt.Names.Count());
    }

    [Fact]
    public void ASpriteIsLoadedOnceAndAFailedLoadIsTriedAgain()
    {
        var assets = NewWorld();
        int loads = 0;
        Sprite? answer = null;
        // The factory returns what answer holds at the moment of the call, so the same name fails
        // first and succeeds later.
        assets.RegisterFactory("img_flaky", () => { loads++; return answer; });
        var res = ResourcesManager.Instance;
        Assert.Null(res.GetSprite("img_flaky"));
        answer = MakeSprite("img_flaky");
        Assert.Same(answer, res.GetSprite("img_flaky"));
        // Counted after the first success: how often the earlier lookups ran the factory is left
        // open, and only the repeated lookup must add nothing.
        int after = loads;
        Assert.Same(answer, res.GetSprite("img_flaky"));
        Assert.Equal(after, loads);
    }

    [Theory]
    [InlineData(GEnum.Prop.Coin, "img_coin3", "img_endless_coin")]
    [InlineData(GEnum.Prop.Heart, "small_heart", "small_heart")]
    [InlineData(GEnum.Prop.Hammer, "img_tool_hammer", "img_tool_hammer")]
    [InlineData(GEnum.Prop.Switch, "img_tool_hand", "img_tool_hand")]
    [InlineData(GEnum.Prop.Refresh, "img_tool_change", "img_tool_change")]
    [InlineData(GEnum.Prop.Hint, null, null)]
    [InlineData(GEnum.Prop.InfinitieHeart, null, null)]
    public void PropIconsComeFromTheirTables(GEnum.Prop prop, string? icon, string? endless)
    {
        var assets = NewWorld();
        // The six icons are registered for each case, so a null result means the prop leads to
        // none of them, and a wrong choice shows as a wrong name. Coin is the one row whose
        // endless icon differs.
        foreach (var n in new[] { "img_coin3", "img_endless_coin", "small_heart", "img_tool_hammer", "img_tool_hand", "img_tool_change" })
            assets.Register(n, MakeSprite(n));
        Assert.Equal(icon, ResourcesManager.Instance.GetSpriteByProp(prop)?.Name);
        Assert.Equal(endless, ResourcesManager.Instance.GetEndlessSpByProp(prop)?.Name);
    }

    [Theory]
    [InlineData(SpecialGoal.Plate, "ic_special_plate")]
    [InlineData(SpecialGoal.Cage, "ic_special_cage")]
    [InlineData(SpecialGoal.Fireworks, "ic_special_fireworks")]
    [InlineData(SpecialGoal.Snow, "ic_special_icecube")]
    [InlineData((SpecialGoal)7, null)]
    public void SpecialGoalIconsComeFromTheirTable(SpecialGoal goal, string? icon)
    {
        var assets = NewWorld();
        if (icon != null) assets.Register(icon, MakeSprite(icon));
        Assert.Equal(icon, ResourcesManager.Instance.LoadCollectSpecialGoalIcon(goal)?.Name);
    }

    [Theory]
    [InlineData(EnSpecialCore.Dice, "moduletutorialsdice")]
    [InlineData(EnSpecialCore.BombBox, "moduletutorialsbombbox")]
    [InlineData(EnSpecialCore.IceTiled, "moduletutorialsice")]
    [InlineData(EnSpecialCore.None, null)]
    public void TutorialTemplatesAreFoundByBlockerKind(EnSpecialCore core, string? template)
    {
        var assets = NewWorld();
        // The scene template is registered beside the three blocker templates and must load
        // whatever the kind, even for None.
        foreach (var n in new[] { "moduletutorialsdice", "moduletutorialsbombbox", "moduletutorialsice", ResourcesManager.TutorialsSceneTemplate })
            assets.RegisterTemplate(n, h => new SceneObject(n, h));
        Assert.Equal(template, ResourcesManager.Instance.LoadTutorialsPrefab(core)?.Name);
        Assert.Equal(ResourcesManager.TutorialsSceneTemplate, ResourcesManager.Instance.LoadTutorialsScene()!.Name);
    }

    [Fact]
    public void TheCatalogueHasOneEntryPerProductRowInTableOrder()
    {
        NewWorld();
        var rows = TemplateService.Instance.GetIapTemplate().Values.ToList();
        var catalogue = IAPService.Instance.ConvertTemplateToIapData();
        // Compares order and length together, which also makes it sound to index both lists with i
        // below.
        Assert.Equal(rows.Select(r => r.productId), catalogue.Select(d => d.ProductId));
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.Equal(rows[i].name, catalogue[i].IapName.ToString());
            Assert.Equal(rows[i].itemID.Select(id => ((GEnum.Prop)id).ToString()), catalogue[i].Rewards.Keys);
            Assert.Equal(rows[i].itemNum.Select(n => (double)n), catalogue[i].Rewards.Values);
            // A row with no Android id falls back to its general product id for the Google store.
            Assert.Equal(string.IsNullOrEmpty(rows[i].androidProductId) ? rows[i].productId : rows[i].androidProductId, catalogue[i].ProductId_GoogleStore);
        }
    }
}
