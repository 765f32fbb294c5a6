using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Builds the heads-up display as scene objects under a canvas, wired into a <see cref="UI_Manager"/>.
/// Positions are reference pixels (720 high), y up, anchored to the screen edges.</summary>
public static class HudBuilder
{
    public static readonly Sprite Coin = new("coin");
    /// <summary>
    /// Order matters: entry 0 goes with resource1Text and the first counter box, and so on. The
    /// same array becomes the manager's materialTypesSprites, so reordering it changes the icons
    /// there too.
    /// </summary>
    public static readonly Sprite[] ResourceIcons = [new("wood"), new("stone"), new("crystal")];

    /// <summary>
    /// Carries the pieces scene code needs after the build; the joystick, the fade and the two
    /// audio buttons have no field on UI_Manager, so this is how callers get them.
    /// </summary>
    public sealed record Result(UI_Manager Manager, SceneObject Canvas, Joystick Joystick, FullScreenImage Fade, Button MusicButton, Button SoundButton);

    public static Result Build(Engine engine)
    {
        var canvas = engine.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        var ui = canvas.AddComponent<UI_Manager>();
        ui.moneySprite = Coin;
        ui.materialTypesSprites = ResourceIcons;
        var status = canvas.AddComponent<StatusHud>();
        ui.statusHud = status;
        // The red edges of a hit lie under every panel; the health bar over the character under them too.
        status.hurtEdges = [.. Enumerable.Range(0, 4).Select(i => HurtEdge(engine, canvas, i))];
        HealthBar(engine, canvas, status);

        // Counters, top-left: money first, the three resources in a row below it, so the corner they cover reaches
        // no lower than two boxes and what lies a few metres off the character stays in the clear.
        var topLeft = Anchor(engine, canvas, "TopLeft", new Vector2(0, 1), new Vector2(24, -24));
        ui.moneyText = CounterBox(engine, topLeft, "MoneyBox", Coin, new Vector2(CounterWidth / 2, -CounterHeight / 2), CounterWidth, Palette.Gold, out var moneyBox);
        var boxes = new SceneObject[3];
        var texts = new TextLabel[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(ResourceWidth / 2, -CounterHeight * (1.5f + i) - CounterGap * (i + 1));
            texts[i] = CounterBox(engine, topLeft, "Resource" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "Box", ResourceIcons[i], at, ResourceWidth, Palette.White, out boxes[i]);
        }
        (ui.resource1Text, ui.resource2Text, ui.resource3Text) = (texts[0], texts[1], texts[2]);

        // Icon flights start from the middle of the screen and land on the boxes.
        var centre = Anchor(engine, canvas, "Centre", new Vector2(0.5f, 0.5f), Vector2.Zero);
        var panel = centre.AddComponent<InGamePanel>();
        var icon = engine.CreateObject("FlyingIcon", centre.Transform);
        icon.AddComponent<Image>().Size = new Vector2(56, 56);
        icon.SetActive(false);
        panel.iconToHudObj = icon;
        panel.moneyHudBox = moneyBox;
        panel.materialsHudBoxes = boxes;
        ui.inGamePanel = panel;

        // The sound switches, top-right; the frame-rate figure small in the very corner (F3 shows it).
        var topRight = Anchor(engine, canvas, "TopRight", new Vector2(1, 1), new Vector2(-20, -20));
        var corner = Anchor(engine, canvas, "Corner", new Vector2(1, 0), new Vector2(-8, 14));
        ui.fpsText = Label(engine, corner, "Fps", Vector2.Zero, 15, Color.White.WithAlpha(0.75f));
        ui.fpsText.Align = TextAlign.Right;
        ui.fpsText.SceneObject.AddComponent<FrameRateLabel>();
        var music = SmallButton(engine, topRight, "MusicButton", "Music", new Vector2(-62, -24));
        music.SceneObject.AddComponent<AudioSwitch>().kind = AudioSwitchKind.Music;
        music.AddListener(static () => { if (AudioManager.instance != null) AudioManager.instance.ToggleMusic(); });
        var sound = SmallButton(engine, topRight, "SoundButton", "Sound", new Vector2(-62, -78));
        sound.SceneObject.AddComponent<AudioSwitch>().kind = AudioSwitchKind.Sound;
        sound.AddListener(static () => { if (AudioManager.instance != null) AudioManager.instance.ToggleSounds(); });

        // Arena enemy bar: a slim strip against the top edge, hidden in the base, so it covers as little of the
        // fight as it can.
        var top = Anchor(engine, canvas, "Top", new Vector2(0.5f, 1), new Vector2(0, -EnemyBarSize.Y / 2 - 8));
        var bar = engine.CreateObject("EnemyBar", top.Transform);
        var back = bar.AddComponent<Image>();
        back.Size = EnemyBarSize;
        back.Color = Palette.HudPanel with { A = 0.6f };
        back.Roundness = 0.5f;
        var filler = engine.CreateObject("EnemyBarFiller", bar.Transform);
        filler.Transform.LocalPosition = new Vector3(-EnemyBarSize.X / 2 + 6, 0, 0);
        var fill = filler.AddComponent<Image>();
        fill.Size = new Vector2(EnemyBarSize.X - 12, EnemyBarSize.Y - 8);
        fill.Color = Color.FromBytes(235, 70, 60);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.Roundness = 0.5f;
        filler.Transform.LocalScale = new Vector3(0, 0.9f, 1);
        ui.enemyBar = bar;
        ui.enemyBarFiller = filler.Transform;
        ui.enemyBarText = Label(engine, bar, "EnemyBarText", Vector2.Zero, 19, Color.White);
        bar.SetActive(false);

        // Upgrade panels: a compact card at the bottom in the middle, over the ground just behind the character (who
        // stands at its building's upgrade area then, the house ahead), clear of the counters, the switches and the
        // stations to either side. Shown by the buildings' upgrade areas.
        var bottom = Anchor(engine, canvas, "BottomMiddle", new Vector2(0.5f, 0), new Vector2(0, 24 + UpgradePanelSize.Y / 2));
        ui.weaponUpgrades = UpgradePanel(engine, bottom, "WeaponUpgrades", "Weapon upgrade", "Damage", "Fire rate", out var weaponButton, out var weaponPrice, out var damage, out var fireRate, out var weaponIcon);
        ui.upgradeButton = weaponButton;
        ui.upgradeButtonText = weaponPrice;
        ui.extraDamageText = damage;
        ui.extraFireRateText = fireRate;
        ui.weaponIcon = weaponIcon;
        ui.armorUpgrades = UpgradePanel(engine, bottom, "ArmorUpgrades", "Armor upgrade", "Armor", "Now %", out var armorButton, out var armorPrice, out var extraArmor, out var currentArmor, out var armorIcon);
        armorIcon.Sprite = new Sprite("shield");
        ui.upgradeArmorButton = armorButton;
        ui.upgradeArmorButtonText = armorPrice;
        ui.extraArmorText = extraArmor;
        ui.currentArmorText = currentArmor;

        // Last, over everything else on the HUD (the icons flying to the counters too): the dark of a fall into
        // the sea, then the lines: the rule under the enemy bar, the win line, the notices.
        var dim = engine.CreateObject("Dim", canvas.Transform).AddComponent<Image>();
        dim.Color = Color.FromBytes(8, 16, 30, 0);
        status.dim = dim;
        var lines = Anchor(engine, canvas, "Lines", new Vector2(0.5f, 0.5f), Vector2.Zero);
        var topLines = Anchor(engine, canvas, "TopLines", new Vector2(0.5f, 1), new Vector2(0, -EnemyBarSize.Y - 40));
        status.ruleHint = Label(engine, topLines, "RuleHint", Vector2.Zero, 34, Palette.Gold);
        var win = Label(engine, lines, "WinText", new Vector2(0, 140), 64, Palette.Gold);
        ui.winCondition = win;
        win.SceneObject.SetActive(false);
        status.notice = Label(engine, lines, "Notice", new Vector2(0, 220), 30, Color.White);
        status.notice.MaxWidth = 900;
        status.killPopup = KillPopup(engine);

        var stick = engine.CreateObject("Joystick", canvas.Transform).AddComponent<Joystick>();
        var fadeObject = engine.CreateObject("Fade", canvas.Transform);
        var fade = fadeObject.AddComponent<FullScreenImage>();
        return new Result(ui, canvas, stick, fade, music, sound);
    }

    /// <summary>Reference pixels of the arena's enemy bar.</summary>
    public static readonly Vector2 EnemyBarSize = new(340, 26);

    /// <summary>One of the four red edges of a hit (top, bottom, left, right); the status HUD sizes and fades them.</summary>
    private static Image HurtEdge(Engine engine, SceneObject canvas, int side)
    {
        var o = engine.CreateObject("HurtEdge" + side.ToString(System.Globalization.CultureInfo.InvariantCulture), canvas.Transform);
        var image = o.AddComponent<Image>();
        image.Color = Color.FromBytes(230, 30, 30, 0);
        return image;
    }

    /// <summary>The health bar that rides over the character: a dark back, the damage just taken in pale, the health
    /// in front; a caption over it while the character is down.</summary>
    private static void HealthBar(Engine engine, SceneObject canvas, StatusHud status)
    {
        var bar = engine.CreateObject("HealthBar", canvas.Transform);
        var back = bar.AddComponent<Image>();
        back.Size = new Vector2(96, 15);
        back.Color = Palette.HudPanel with { A = 0.85f };
        back.Roundness = 0.6f;
        Transform Strip(string name, Color color, out Image image)
        {
            var o = engine.CreateObject(name, bar.Transform);
            o.Transform.LocalPosition = new Vector3(-45, 0, 0);
            image = o.AddComponent<Image>();
            image.Size = new Vector2(90, 9);
            image.Pivot = new Vector2(0, 0.5f);
            image.Color = color;
            image.Roundness = 0.5f;
            return o.Transform;
        }
        status.healthTrail = Strip("Trail", Color.FromBytes(255, 235, 200, 230), out _);
        status.healthFill = Strip("Fill", status.healthColor, out var fill);
        status.healthFillImage = fill;
        status.healthCaption = Label(engine, bar, "Caption", new Vector2(0, 20), 17, Color.White);
        status.healthCaption.Text = "Getting up";
        status.healthCaption.SceneObject.SetActive(false);
        status.healthBar = bar;
        bar.SetActive(false);
    }

    /// <summary>The "+1" over the water where an enemy went in.</summary>
    private static TextLabel KillPopup(Engine engine)
    {
        var template = engine.CreateTemplate("KillPopup");
        template.Recycled = true;
        var label = template.AddComponent<TextLabel>();
        label.Space = TextSpace.World;
        label.Text = "+1";
        label.Size = 0.75f;
        label.Color = Palette.Gold;
        return label;
    }

    /// <summary>
    /// The anchor is a fraction of the screen, from (0, 0) at bottom left to (1, 1) at top right.
    /// The offset is in reference pixels with y up, so anchors at the top or right need negative
    /// values to move inward.
    /// </summary>
    private static SceneObject Anchor(Engine engine, SceneObject canvas, string name, Vector2 anchor, Vector2 offset)
    {
        var o = engine.CreateObject(name, canvas.Transform);
        var a = o.AddComponent<HudAnchor>();
        a.Anchor = anchor;
        a.Offset = offset;
        return o;
    }

    /// <summary>
    /// Sets no text or alignment; callers do that on the label returned, or leave the text to
    /// UI_Manager.
    /// </summary>
    private static TextLabel Label(Engine engine, SceneObject parent, string name, Vector2 position, float size, Color color)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var label = o.AddComponent<TextLabel>();
        label.Size = size;
        label.Color = color;
        return label;
    }

    /// <summary>Reference pixels: the money box, wide enough for ten digits beside its icon; a resource box, for five
    /// (more shrink to fit); the gap between boxes.</summary>
    private const float CounterWidth = 196f, ResourceWidth = 124f, CounterHeight = 42f, CounterGap = 8f;

    private static TextLabel CounterBox(Engine engine, SceneObject parent, string name, Sprite icon, Vector2 position, float width, Color textColor, out SceneObject box)
    {
        box = engine.CreateObject(name, parent.Transform);
        box.Transform.LocalPosition = new Vector3(position, 0);
        var back = box.AddComponent<Image>();
        back.Size = new Vector2(width, CounterHeight);
        back.Color = Palette.HudPanel;
        back.Roundness = 0.6f;
        var iconObject = engine.CreateObject("Icon", box.Transform);
        float iconX = -width / 2 + 24;
        iconObject.Transform.LocalPosition = new Vector3(iconX, 0, 0);
        var image = iconObject.AddComponent<Image>();
        image.Sprite = icon;
        image.Size = new Vector2(34, 34);
        // Left-aligned after the icon, shrinking to fit: ten digits stay inside the box.
        float textLeft = iconX + 26;
        var text = Label(engine, box, "Count", new Vector2(textLeft, 0), 27, textColor);
        text.Align = TextAlign.Left;
        text.MaxWidth = width / 2 - textLeft - 12;
        text.Text = "0";
        return text;
    }

    /// <summary>
    /// Returns the button without a listener, so it does nothing until the caller adds one.
    /// </summary>
    private static Button SmallButton(Engine engine, SceneObject parent, string name, string label, Vector2 position)
    {
        var o = engine.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var button = o.AddComponent<Button>();
        button.Size = new Vector2(124, 42);
        button.Label = label;
        button.Color = Color.FromBytes(70, 140, 210);
        return button;
    }

    /// <summary>Reference pixels of an upgrade panel.</summary>
    public static readonly Vector2 UpgradePanelSize = new(300, 204);

    /// <summary>An upgrade card: title, icon, two captioned figures (what the next upgrade adds, or the current
    /// value) and the buy button with the price. Starts hidden.</summary>
    private static SceneObject UpgradePanel(Engine engine, SceneObject parent, string name, string title, string firstCaption, string secondCaption,
        out Button buy, out TextLabel price, out TextLabel first, out TextLabel second, out Image icon)
    {
        var panel = engine.CreateObject(name, parent.Transform);
        var back = panel.AddComponent<Image>();
        back.Size = UpgradePanelSize;
        // Copies the shared panel colour with a different alpha, so the palette's own value is
        // unchanged.
        back.Color = Palette.HudPanel with { A = 0.9f };
        back.Roundness = 0.15f;
        Label(engine, panel, "Title", new Vector2(0, 78), 26, Palette.Gold).Text = title;
        var iconObject = engine.CreateObject("Icon", panel.Transform);
        iconObject.Transform.LocalPosition = new Vector3(-96, 18, 0);
        icon = iconObject.AddComponent<Image>();
        icon.Size = new Vector2(64, 64);
        // Weapon sprites need not be square, so the 64 × 64 size acts as a frame and the picture
        // keeps its proportions.
        icon.PreserveAspect = true;
        first = Figure(engine, panel, "First", firstCaption, 36);
        second = Figure(engine, panel, "Second", secondCaption, 0);
        var buyObject = engine.CreateObject("Buy", panel.Transform);
        buyObject.Transform.LocalPosition = new Vector3(0, -58, 0);
        buy = buyObject.AddComponent<Button>();
        buy.Size = new Vector2(200, 58);
        buy.Color = Palette.HudAccent;
        var coin = engine.CreateObject("Coin", buyObject.Transform);
        coin.Transform.LocalPosition = new Vector3(-56, 0, 0);
        var coinImage = coin.AddComponent<Image>();
        coinImage.Sprite = Coin;
        coinImage.Size = new Vector2(34, 34);
        // The price is a separate label beside the coin, not the button's own Label, because
        // UI_Manager rewrites it on each display, with the upgrade price or with "MAX" for a
        // finished armor.
        price = Label(engine, buyObject, "Price", new Vector2(16, 0), 30, Color.White);
        // Hiding the panel hides its children too. The out references stay valid, so UI_Manager
        // can fill the figures and show the card later.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A caption on the left and its figure on the right of the card's middle column.</summary>
    private static TextLabel Figure(Engine engine, SceneObject panel, string name, string caption, float y)
    {
        // The caption grows right from x = -48, 16 clear of the icon's edge at -64, and the figure
        // grows left from 128, 22 inside the card. A long caption and a long figure therefore run
        // toward each other, with no maximum width set.
        var label = Label(engine, panel, name + "Caption", new Vector2(-48, y), 20, Color.White.WithAlpha(0.75f));
        label.Align = TextAlign.Left;
        label.Text = caption;
        var figure = Label(engine, panel, name, new Vector2(128, y), 28, Color.White);
        figure.Align = TextAlign.Right;
        return figure;
    }
}
