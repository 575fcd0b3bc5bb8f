using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// "Start afresh" in the grown-ups' corner, after its second confirmation: the page the child left is put
/// away with every sound it made, the settings and the mileage go back to their first-start values (every key
/// removed, as on a new computer) and the game starts over from the note for grown-ups.
/// </summary>
internal static class StartAfresh
{
    public static void Run(GrownUpsDoor door, FrostvanGame game)
    {
        door.LetGoOfAll();
        var sound = game._soundManager;
        sound.StopBeep();
        sound.StopMelody();
        sound.StopWater();
        sound.StopWipes();
        sound.StopMotor();
        sound.StopFridge();
        sound.StopTheme();
        game.webCameraTexture?.Stop();
        // The old page's animations must not finish on a game that is gone.
        Engine.Tweens.Clear();
        game._currentPage?.RemoveFromParent();
        game.videoAdsCanvas.Visible = false;
        ChildLock.sharedChildLock().hide();
        Shop.IceCreamStand.ResetForNewGame();
        Kitchen.CottonCandyOnOff.instance = null;
        var store = Engine.Settings;
        foreach (string key in store.Keys.ToList())
        {
            store.DeleteKey(key);
        }
        store.Flush();
        HouseAds.SwitchOff(GrownUpChoices.AdsOff);
        // A run that began with adverts off never loaded one: with them on again, the next is loaded now.
        if (!HouseAds.Off)
        {
            AdsManager.Instance?.AdvertsSwitchedOn();
        }
        Engine.Log.Info("A grown-up started afresh: settings and mileage are back to their first-start values.");
        Engine.Scenes.LoadScene(FrostvanGame.ConsentScene);
    }
}
