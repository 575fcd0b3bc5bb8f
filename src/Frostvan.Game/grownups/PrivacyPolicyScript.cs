/*
 * Decides at launch whether the note for grown-ups must be shown or the game scene can load at
 * once. The answer lives in the "PrivacyPolicyUpdate" setting as text: "false" shows the panel,
 * and other values pass straight on. Agreeing stores "true" and loads the game scene.
 */
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The privacy notice before the first start: shown until the agree button is pressed, passed through
/// unseen on every later launch.
/// </summary>
public sealed class PrivacyPolicyScript : Behaviour
{
    public const string NoticeText =
        "Hello, grown-ups! Frostvan keeps its settings (sound, music, the parental gate, the van's mileage) " +
        "on this computer. It collects nothing about your child and sends nothing anywhere. The camera stays " +
        "off unless you switch it on, and its picture never leaves this computer. Ctrl+Shift+G opens the " +
        "grown-ups' corner. The blue button shows our privacy policy, credits and licences, from this " +
        "computer. Press the green tick to agree.";

    public ConsentPanel panelPP = null!;

    protected internal override void Start()
    {
        var store = Engine.Settings;
        // A first launch has no answer yet; writing "false" makes the test below show the notice.
        if (!store.HasKey("PrivacyPolicyUpdate"))
        {
            store.SetString("PrivacyPolicyUpdate", "false");
        }
        if (store.GetString("PrivacyPolicyUpdate") == "false")
        {
            // Loaded before the panel is made, since its constructor measures sprites and text to
            // lay them out.
            Engine.Art.LoadAtlas("Atlases/texture1");
            Engine.Art.LoadAtlas("Atlases/grownups");
            Engine.Art.LoadFont("UI", "ui_text", "Atlases/ui_text");
            panelPP = new ConsentPanel(ButtonAgree, ButtonReadMore);
            Engine.Stage.AddChild(panelPP);
            panelPP.Visible = true;
            Engine.PageName = null;
            Engine.PageChangedThisFrame = true;
            return;
        }
        Engine.Scenes.LoadScene(FrostvanGame.GameScene);
    }

    public void ButtonAgree()
    {
        Engine.Settings.SetString("PrivacyPolicyUpdate", "true");
        // Written out before the scene changes, so the answer isn't left waiting in memory.
        Engine.Settings.Flush();
        Engine.Scenes.LoadScene(FrostvanGame.GameScene);
    }

    /// <summary>Shows the privacy policy. With the gate on, the page shipped with the game, never the web.</summary>
    public void ButtonReadMore()
    {
        string address = GameLinks.Read(GameLinks.PrivacyKey);
        if (Engine.Settings.GetString("ChildLockOn") == "true")
        {
            address = Links.ShippedPage;
        }
        Engine.LinkOpener.Open(address);
    }

    /// <summary>
    /// The panel hangs on the stage, not on this object, so it must be removed here; it is null
    /// when the notice was passed over.
    /// </summary>
    protected internal override void OnDestroy() => panelPP?.RemoveFromParent();
}
