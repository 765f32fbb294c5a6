/*
 * Checks that UI_Manager keeps the weapon panel, the counters and the enemy bar in step with the
 * game's state. BuildHud wires a small HUD by hand, and a GameManager or a direct call then drives
 * it. The last test needs a scene registered as S_Main, so it builds its own engine and loads that
 * scene instead of using a GameWorld.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.presentation;

[Collection(GameStatics.Name)]
public sealed class HudTests
{
    /// <summary>
    /// Keeps the wired parts at hand, so the tests can read them without searching the scene.
    /// </summary>
    private sealed record Hud(UI_Manager Manager, TextLabel Money, TextLabel Wood, TextLabel Price, Button Buy, SceneObject Panel, TextLabel Bar, Transform Filler);

    private static Hud BuildHud(GameWorld w)
    {
        TextLabel Label(string name) => w.Engine.CreateObject(name).AddComponent<TextLabel>();
        // The scope closes as the method returns, after the references below have been assigned.
        using var scope = w.Engine.BeginBuild();
        var money = Label("money");
        var wood = Label("wood");
        var price = Label("price");
        var panel = w.Engine.CreateObject("weaponPanel");
        // Starts hidden, so a visible panel later proves that DisplayWeaponUpgrades opened it.
        panel.SetActive(false);
        var buy = w.Engine.CreateObject("buy", panel.Transform).AddComponent<Button>();
        var bar = Label("bar");
        var filler = w.Engine.CreateObject("filler").Transform;
        var ui = w.Engine.CreateObject("HUD").AddComponent<UI_Manager>();
        ui.moneyText = money;
        ui.resource1Text = wood;
        ui.upgradeButtonText = price;
        ui.upgradeButton = buy;
        ui.weaponUpgrades = panel;
        ui.enemyBarText = bar;
        ui.enemyBarFiller = filler;
        return new Hud(ui, money, wood, price, buy, panel, bar, filler);
    }

    [Theory]
    [InlineData(70, true)]
    [InlineData(69, false)]
    public void WeaponPanel_FillsItself_AndTheBuyButtonFollowsTheMoney(int money, bool interactable)
    {
        using var w = new GameWorld();
        var hud = BuildHud(w);
        // A price of 70 against money of 70 and 69 pins the boundary: having exactly the price is
        // enough.
        var pistol = w.Add<S_Weapon>("pistol", s => { s.upgradePrice = 70; s.projectileStats.damage = 10; });
        var gm = w.AddGameManager(loadGame: false, g => g.money = money);
        w.Run.Frame();
        gm.selectedWeaponUpgrade = pistol;
        hud.Manager.DisplayWeaponUpgrades();
        Assert.True(hud.Panel.ActiveSelf);
        Assert.Equal("70", hud.Price.Text);
        Assert.Equal(interactable, hud.Buy.Interactable);
        // Click reports whether the press was accepted, so a disabled button has to return false.
        Assert.Equal(interactable, hud.Buy.Click());
    }

    [Fact]
    public void WeaponPanel_WithoutASelection_StaysAsItWas()
    {
        using var w = new GameWorld();
        var hud = BuildHud(w);
        w.AddGameManager(loadGame: false);
        hud.Manager.DisplayWeaponUpgrades();
        Assert.False(hud.Panel.ActiveSelf);
    }

    [Fact]
    public void MoneyAndResourceTexts_FollowTheCounters_AndUnknownKindsChangeNothing()
    {
        using var w = new GameWorld();
        var hud = BuildHud(w);
        var gm = w.AddGameManager(loadGame: false, g => g.money = 100);
        w.Run.Frame();
        Assert.Equal("100", hud.Money.Text);
        gm.UpdateMoney(30, add: false);
        // 100 − 30 = 70, and the label changes within the call, with no frame in between.
        Assert.Equal("70", hud.Money.Text);
        var wood = w.Add<Resource>("wood", r => r.resourceType = ResourceType.Resource1);
        gm.UpdateResource(wood, add: true);
        Assert.Equal("1", hud.Wood.Text);
        // C# lets any integer be cast to an enum. The call must neither throw for such a kind nor
        // write 9 into the wood label.
        hud.Manager.UpdateResourceText((ResourceType)7, 9);
        Assert.Equal("1", hud.Wood.Text);
    }

    [Theory]
    [InlineData(10f, 10f, "10/10", 0.99f)]
    [InlineData(12f, 0f, "0/12", 0f)]
    [InlineData(12f, 3f, "3/12", 0.25f)]
    public void EnemyBar_WritesKilledOverAll_AndNeverFillsCompletely(float all, float killed, string text, float fill)
    {
        using var w = new GameWorld();
        var hud = BuildHud(w);
        // The total comes first and the killed second, the reverse of the text: (12, 3) gives
        // "3/12" and a fill of 3 / 12 = 0.25. At (10, 10) the ratio is 1, but the fill is held at
        // 0.99.
        hud.Manager.UpdateEnemyBarText(all, killed);
        w.Run.Seconds(1);
        Assert.Equal(text, hud.Bar.Text);
        Assert.Equal(fill, hud.Filler.LocalScale.X, 3);
    }

    [Fact]
    public void InBaseScene_TheEnemyBarStaysHidden()
    {
        using var services = EngineServices.Headless();
        // No GameWorld is involved here, so the statics are reset by hand, before and after.
        GameWorld.ResetStatics();
        using var engine = new Engine(services, propagateExceptions: true);
        // Assigned by the scene's builder when the scene loads, so it is set before the checks
        // read it.
        SceneObject? bar = null;
        engine.Scenes.Register("S_Main", e =>
        {
            bar = e.CreateObject("bar");
            var ui = e.CreateObject("HUD").AddComponent<UI_Manager>();
            ui.enemyBar = bar;
            ui.enemyBarFiller = e.CreateObject("filler").Transform;
            var gm = e.CreateObject("GM").AddComponent<GameManager>();
            gm.UiManager = ui;
        });
        engine.Scenes.LoadNow("S_Main");
        engine.RunFrame(0.02);
        // Switching the bar on after a frame shows that the hiding is repeated later, not done
        // just once at the start.
        bar!.SetActive(true);
        engine.RunFrame(0.02);
        Assert.False(bar.ActiveSelf);
        // Only x carries the progress: it is 0 for an empty bar, while y and z keep 0.9 and 1.
        Assert.Equal(new Vector3(0, 0.9f, 1), UI_Manager.instance!.enemyBarFiller!.LocalScale);
        GameWorld.ResetStatics();
    }
}
