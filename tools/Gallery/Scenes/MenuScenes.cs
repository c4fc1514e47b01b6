/*
 * Shows the home screen, its menus and the update dialog as gallery pictures. MenuScene starts the
 * game in Build and does the rest on frame 1: it sets the saved state, calls Prepare, enters home
 * and calls Open. Subclasses change saved state in Prepare, before home reads it, and push their
 * panels in Open, once home is there to lie beneath them. The in-level settings scene and the
 * update scene follow their own paths, because neither goes through home.
 */
using Brix_Firebase;
using Engine.Hosting;
using Engine.Platform;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The game started in a throw-away folder and brought to its home screen, then a menu opened over it.</summary>
internal abstract class MenuScene : GalleryScene
{
    /// <summary>
    /// Suffix of the name handed to StartGame; it defaults to the scene name, giving for example
    /// "menu-home".
    /// </summary>
    protected virtual string Tag => Name;

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "menu-" + Tag);

    public override void Tick(GameHost host, int frame)
    {
        // The whole set-up happens in one tick; later frames just let the screen animate.
        if (frame != 1) return;
        FlowSceneKit.SkipPreload();
        // The index counts from zero, so 4 makes the play button read "Level 5".
        StatusUtil.CurrentClassicLevelIndex = 4;
        StatusUtil.Coin = 1250;
        // The coin button may already show an older amount, so it is refreshed by hand after the
        // balance is set; without a button there is nothing to update.
        PropManager.Instance.BtnCoin?.RefreshCoinCount();
        // Must stay ahead of FirstEnterHome: a saved level or a switched-off setting has to be in
        // place when the home screen is set up.
        Prepare();
        GameManager.Instance.FirstEnterHome();
        // Comes last so that the pushed panels land above the home screen.
        Open();
    }

    protected virtual void Prepare() { }
    protected virtual void Open() { }

    /// <summary>
    /// Pushes a popup on the controller that is on top at the time of the call, so successive
    /// pushes stack in call order. The data may be left out for panels that need none.
    /// </summary>
    protected static T? Push<T>(IUIData? data = null) where T : UIPanel =>
        UIController.TopController.PushPanel<T>(UILevel.PopUI, true, data);
}

internal sealed class HomeScene : MenuScene
{
    public override string Name => "home";
    public override string Description => "home screen: the play button with \"Level 5\", the gear, the shop button and the top bar";
}

internal sealed class HomeContinueScene : MenuScene
{
    public override string Name => "home-continue";
    public override string Description => "home screen with an unfinished level saved: the play button offers Continue";
    /// <summary>
    /// Writes the unfinished level before home is entered, which is what turns the play button into
    /// Continue.
    /// </summary>
    protected override void Prepare() => LevelResumeScene.WriteFixture();
}

internal sealed class SettingsHomeScene : MenuScene
{
    public override string Name => "settings-home";
    public override string Description => "settings from home: sound on, music off, vibration on; remove ads, about and feedback entries";
    /// <summary>
    /// Turns one switch off so that the picture shows both switch states.
    /// </summary>
    protected override void Prepare() => StatusUtil.MusicOn = false;
    protected override void Open() => Push<PanelPopSettingWindow>(new PanelPopSettingWindowData { FromHome = true });
}

internal sealed class SettingsGameScene : GalleryScene
{
    public override string Name => "settings-game";
    public override string Description => "settings from a level: the three switches over the restart and home buttons";

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "menu-settings-game");

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            GameManager.Instance.InitGame<ClassicLevelData>();
        }
        // Waits two frames after InitGame so that the level is up before the popup is laid over
        // it. FromHome = false selects the variant with the restart and home buttons.
        if (frame == 3)
            UIController.TopController.PushPanel<PanelPopSettingWindow>(UILevel.PopUI, true, new PanelPopSettingWindowData { FromHome = false });
    }
}

internal sealed class AboutScene : MenuScene
{
    public override string Name => "about";
    public override string Description => "about over the settings: the emblem, \"Pellimar v1.x\", the links and the update button";
    protected override void Open()
    {
        // The settings go first because the about panel is meant to lie over them; swapping the
        // two pushes would swap their order.
        Push<PanelPopSettingWindow>(new PanelPopSettingWindowData { FromHome = true });
        Push<PanelPopAbout>();
    }
}

internal sealed class PrivacyScene : MenuScene
{
    public override string Name => "privacy";
    public override string Description => "the privacy notice with its links and the accept button";
    protected override void Open() => Push<PanelPopPrivacy>();
}

internal sealed class QuitScene : MenuScene
{
    public override string Name => "quit";
    public override string Description => "the back key's quit question over the home screen";
    protected override void Open() => Push<PanelPopQuit>();
}

/// <summary>A newer version announced by remote configuration: the update dialog over the loading screen.</summary>
internal sealed class PreloadUpdateScene : GalleryScene
{
    public override string Name => "preload-update";
    public override string Description => "the update dialog over the loading screen (closable: no store page is configured)";

    public override void Build(GameHost host)
    {
        // The process id keeps galleries running at the same time out of each other's folders. A
        // folder left by an earlier process with the same id is deleted first, so the scene starts
        // without old data.
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-gallery-update-" + Environment.ProcessId);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        // The folder, the running version and the configuration file are all in place before
        // StartScene.Build, which starts the game that reads them.
        PlatformServices.Of(host.World).DataPath = folder;
        PlatformServices.Of(host.World).Version = "1.3.0";
        // The announced 1.4.0 is higher than the 1.3.0 set above, which is the condition for
        // offering an update. Raising the running version to 1.4.0 or beyond would remove the
        // reason for the dialog.
        File.WriteAllText(Path.Combine(folder, FirebaseUtil.LocalConfigFileName),
            """{"update_popup":{"upgdate_to_version":"1.4.0","can_close":0,"update_text":"A new version of Pellimar is ready, with new levels and smoother play."}}""");
        host.World.Set(new Engine.Storage.DataFolder(folder));
        StartScene.Build(host.World);
    }
}
