/*
 * Builds the splash interface in one pass and wires it to the Splash component that runs it. Build
 * only creates and connects: the loading display and the notice both start hidden, and
 * Splash.Start either shows the notice or goes straight to loading. The component is made before
 * the panels because the buttons bind to its methods, and the panels are then handed to it through
 * its public fields.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Menu;

namespace CityHaul.Game.App;

/// <summary>The splash scene's screen: title, the privacy notice with accept and policy link, and the loading display.</summary>
public static class SplashScreen
{
    public static Splash Build(Runtime rt)
    {
        var canvas = UiFactory.Canvas(rt, "SplashCanvas");
        var bg = UiFactory.Fill(rt, "Background", canvas);
        bg.GameObject.AddComponent<Image>(i => i.Color = new(0.07f, 0.09f, 0.13f));
        UiFactory.Label(rt, "Title", canvas, "<color=#FFB02E>City</color>Haul", 120f, UiAnchor.Center, new Vector2(0, -160), new Vector2(1200, 200), bold: true);

        // The routine's owner: not the notice, so hiding the notice cannot stop it.
        var splash = rt.CreateObject("Flow").AddComponent<Splash>();

        // Hidden until Splash.LoadContent switches it on through loadingPanelAnimator; the label
        // and bar are its children, so they appear with it.
        var loading = UiFactory.Rect(rt, "Loading", canvas, UiAnchor.Center, new Vector2(0, 120), new Vector2(900, 120), active: false);
        UiFactory.Label(rt, "LoadingText", loading, "Loading...", 44f, UiAnchor.Top, new Vector2(0, 0), new Vector2(800, 60));
        var bar = UiFactory.Bar(rt, "LoadingBar", loading, UiAnchor.Bottom, new Vector2(0, -10), new Vector2(900, 30));
        bar.MaxValue = 100f;
        loading.GameObject.AddComponent<FakeSlider>(f => { f.fakeSlider = bar; f.minValue = 1; });
        splash.loadingPanelAnimator = loading.GameObject;

        // Created hidden, and stays so for a player whose acceptance is already stored, because
        // Splash.Start then skips it.
        var notice = UiFactory.Fill(rt, "PrivacyPolicy", canvas, active: false);
        notice.GameObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.55f));
        var body = UiFactory.Panel(rt, "Body", notice, UiAnchor.Center, Vector2.Zero, new Vector2(1100, 620), corner: 28f);
        UiFactory.Label(rt, "Heading", body, "Your privacy", 60f, UiAnchor.Top, new Vector2(0, 40), new Vector2(1000, 80), bold: true);
        var text = UiFactory.Label(rt, "Text", body,
            "CityHaul keeps your progress on this computer and shows ads. To choose and measure those ads, it records how you play: levels started and finished, and the ads you see. Nothing else leaves the game.",
            34f, UiAnchor.Top, new Vector2(0, 150), new Vector2(960, 230));
        text.WordWrap = true;
        UiFactory.Button(rt, "PolicyLink", body, "READ THE PRIVACY POLICY", UiAnchor.Bottom, new Vector2(0, -170), new Vector2(620, 80), splash.PrivacyPolicyLink, new Color(0.3f, 0.42f, 0.62f), 32f);
        UiFactory.Button(rt, "AcceptButton", body, "ACCEPT", UiAnchor.Bottom, new Vector2(0, -50), new Vector2(420, 100), splash.privacyAgree, fontSize: 48f);
        // Splash reaches the notice through a null-conditional call, so without this assignment a
        // first run would raise no error but show nothing to accept, and never get to the menu.
        splash.PrivacyPolicy = notice.GameObject;
        return splash;
    }
}
