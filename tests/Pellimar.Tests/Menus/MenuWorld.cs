using Brix_Firebase;
using Engine.Audio;
using Engine.Platform;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Menus;

/// <summary>A native helper with a notification permission the test sets, counting the requests.</summary>
internal sealed class NotificationHelper : INativeHelper
{
    public bool Permission;
    public int NotificationRequests;

    public string GetDeviceName() => "TestPhone";
    public void ShareGame(string content) { }
    public void ShareText(string des) { }
    public void RateUs() { }
    public bool HaveNotificatoinPermission() => Permission;
    public void Vibrate(int time) { }
    public void ShowOption() { }
    public string? GetUUID() => "device-1";
    public void RequestReadPermission() { }
    public bool HaveReadPermission() => true;
    public void RequestWritePermission() { }
    public bool HaveWritePermission() => true;
    public void ScanFile(string url) { }
    public void InstallReferrer() { }
    public void PickFromGallery() { }
    public void AddAdCalBack(string eventType, string methodName) { }
    public void RequestNotificationPermission() => NotificationRequests++;
}

/// <summary>Helpers shared by the menu tests on top of the whole game started headless.</summary>
internal static class Menu
{
    /// <summary>Remote values as the local remote-configuration file gives them, written before the start.</summary>
    public static Action Remote(string json) => () =>
    {
        var platform = PlatformServices.Of(Engine.Core.World.Current);
        platform.Version = "1.3.0";
        File.WriteAllText(Path.Combine(platform.DataPath, FirebaseUtil.LocalConfigFileName), json);
    };

    public static void WaitForFetch() => Assert.True(FirebaseUtil.Instance.PendingWork.Wait(TimeSpan.FromSeconds(10)));

    /// <summary>The home screen as the game flow opens it.</summary>
    public static PanelHome Home(FlowWorld w)
    {
        w.Game.FirstEnterHome();
        w.Host.RunFrames(2);
        return UIKit.GetPanel<PanelHome>()!;
    }

    public static CellBtnCheat[] Cheats(PanelHome home)
    {
        var list = new List<CellBtnCheat>();
        home.SceneObject.GetComponentsInChildren(list, true);
        return list.ToArray();
    }

    public static int Voices(FlowWorld w, string sound) =>
        AudioSystem.Of(w.Host.World).Voices.Count(v => string.Equals(v.Clip.Name, sound, StringComparison.OrdinalIgnoreCase));

    public static PanelPopSettingWindow Settings(bool fromHome) =>
        UIController.TopController.PushPanel<PanelPopSettingWindow>(UILevel.PopUI, false, new PanelPopSettingWindowData { FromHome = fromHome })!;

    /// <summary>Runs the test with a different product-build default and puts the old one back.</summary>
    public static void WithProductDefault(bool product, Action body)
    {
        bool old = TestManager.ProductBuildDefault;
        TestManager.ProductBuildDefault = product;
        try { body(); }
        finally { TestManager.ProductBuildDefault = old; }
    }

    /// <summary>Runs the test with extra settings over the defaults and puts the old ones back.</summary>
    public static void WithSettings(Dictionary<string, string> values, Action body)
    {
        GameSettings? old = null;
        try { old = GameSettings.Current; } catch (GameSettingsException) { }
        GameSettings.Use(GameSettings.FromValues(values));
        try { body(); }
        finally { GameSettings.Use(old ?? GameSettings.FromValues(new Dictionary<string, string>())); }
    }
}
