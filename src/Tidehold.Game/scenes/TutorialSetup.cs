using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The tutorial's pieces in the scenes: the stage markers the game manager completes, the stage 1 money pile, the
/// guide with its direction indicator around the character and one bobbing arrow per stage, the hiding of what
/// belongs to later stages, and in the arenas the markers of the fight and the way home with its guide.
/// </summary>
public static class TutorialSetup
{
    /// <summary>Where the stage 1 money pile lies, on the way from the spawn point to the first plot.</summary>
    public static readonly Vector3 MoneyPilePosition = new(-3.5f, 0f, -9f);
    /// <summary>Metres: closer than this to its target the guide shows the stage's arrow instead of the indicator.</summary>
    public const float IndicatorDistance = 5f;
    /// <summary>Metres a marker floats over a flat goal (a pad, a plot, a drop area), its tip a little over the ground:
    /// higher, the camera's slant set it over whatever lies beyond the goal (the pier behind the base's pad).</summary>
    public const float FlatMarkerHeight = 1.1f;
    /// <summary>Metres a marker floats over a goal that stands up from the ground (the chest, the money stack).</summary>
    public const float RaisedMarkerHeight = 2.1f;
    /// <summary>Metres over a weapon building's stand point the marker floats, clear of the weapon on its pedestal.</summary>
    public static float StandMarkerHeight => (Templates.StandWeaponOffset - Templates.StandAt).Y + 1.9f;
    private const int PilePieces = 10;
    private static readonly Color s_arrow = new(1f, 0.82f, 0.12f);

    /// <summary>The base's objects the tutorial points at or shows.</summary>
    public sealed record BaseSites(SceneObject PistolSite, SceneObject ExchangeSite, SceneObject ShotgunSite, SceneObject Teleport,
        Vector3 PistolStand, Vector3 PistolUpgradeArea, Vector3 ExchangeDropArea, Vector3 ExchangeStack);

    public static void Base(Engine engine, GameManager gm, UI_Manager hud, Player player, Boat boat, BaseSites sites)
    {
        var markers = new List<completeStage>();
        var stage1Marker = Marker(engine, gm, markers, 1);
        stage1Marker.Transform.Position = MoneyPilePosition;
        var trigger = stage1Marker.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3f, 2f, 3f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.NavigationStatic = false;
        var pile = MoneyPile(engine, stage1Marker.Transform, out var pieces);
        var first = stage1Marker.AddComponent<stage1>();
        first.moneyPickups = pieces;
        Marker(engine, gm, markers, 2).AddComponent<stage2>();
        Marker(engine, gm, markers, 3).AddComponent<stage3>();
        Marker(engine, gm, markers, 4);
        Marker(engine, gm, markers, 7);
        Marker(engine, gm, markers, 8);
        Marker(engine, gm, markers, 9).AddComponent<stage9>();
        var last = Marker(engine, gm, markers, 10).AddComponent<stage10>();
        gm.stages = [.. markers];

        gm.pistolSpawner = sites.PistolSite;
        gm.teleportFromBase = sites.Teleport;
        gm.exchangeSpawner = sites.ExchangeSite;
        gm.shotgunSpawner = sites.ShotgunSite;
        HideUntil(sites.PistolSite, 2);
        HideUntil(sites.Teleport, 3);
        HideUntil(sites.ExchangeSite, 7);
        HideUntil(sites.ShotgunSite, 11);
        sites.Teleport.AddComponent<Tutorial_Teleport>();

        var uiArrow = UpgradeButtonHint(engine, hud);
        gm.weaponUpgradeButton = uiArrow.Holder;
        gm.weaponUpgradeArrow = uiArrow.Arrow;
        if (hud.upgradeButton != null) hud.upgradeButton.AddListener(() => { if (EngineObject.Exists(last)) last.completeUpgradeStage(); });

        var guide = engine.CreateObject("TutorialGuide").AddComponent<RealTutorialController>();
        guide.distanceToHideIndicator = IndicatorDistance;
        guide.arrowIndicator = Indicator(engine, player.Transform);
        guide.moneyParent = pile;
        guide.firstStageArrow = StageArrow(engine, "FirstStageArrow", MoneyPilePosition + new Vector3(0f, FlatMarkerHeight + 0.3f, 0f));
        guide.pistolBuilding = sites.PistolSite;
        guide.secondStageArrow = StageArrow(engine, "SecondStageArrow", sites.PistolSite.Transform.Position + new Vector3(0f, FlatMarkerHeight, 0f));
        // Over the pistol on its pedestal at the back of the stand's pad, high enough that its tip stays clear of the gun.
        var pedestal = Templates.StandWeaponOffset - Templates.StandAt;
        guide.thirdStageArrow = StageArrow(engine, "ThirdStageArrow", sites.PistolStand + new Vector3(pedestal.X, StandMarkerHeight, pedestal.Z));
        guide.teleport = sites.Teleport;
        guide.boat = boat.SceneObject;
        guide.boatTrigger = sites.Teleport.Transform;
        guide.fourthStageArrow = StageArrow(engine, "FourthStageArrow", sites.Teleport.Transform.Position + new Vector3(0f, FlatMarkerHeight, 0f));
        guide.exchangeBuilding = sites.ExchangeSite;
        guide.fifthStageArrow = StageArrow(engine, "FifthStageArrow", sites.ExchangeSite.Transform.Position + new Vector3(0f, FlatMarkerHeight, 0f));
        // The exchange is two places: where the load is handed over, and the stack where the money is collected.
        var sixth = engine.CreateObject("SixthStageArrow");
        StageArrow(engine, "DropAreaArrow", sites.ExchangeDropArea + new Vector3(0f, FlatMarkerHeight, 0f)).Transform.SetParent(sixth.Transform);
        StageArrow(engine, "StackArrow", sites.ExchangeStack + new Vector3(0f, RaisedMarkerHeight, 0f)).Transform.SetParent(sixth.Transform);
        foreach (var child in new[] { sixth.Transform.GetChild(0), sixth.Transform.GetChild(1) }) child.SceneObject.SetActive(true);
        sixth.SetActive(false);
        guide.sixthStageArrow = sixth;
        guide.seventhStageArrow = StageArrow(engine, "SeventhStageArrow", sites.PistolUpgradeArea + new Vector3(0f, FlatMarkerHeight, 0f));
        guide.upgradeButton = hud.upgradeButton;
        guide.uiArrow = uiArrow.Arrow;

        // After the tutorial the same arrow goes on pointing at what to do next.
        var goals = engine.CreateObject("GoalGuide").AddComponent<GoalGuide>();
        goals.arrowIndicator = guide.arrowIndicator;
        goals.marker = StageArrow(engine, "GoalMarker", Vector3.Zero);
        goals.distanceToHideIndicator = IndicatorDistance;
    }

    /// <summary>An arena's markers for winning the fight (stage 5) and leaving it (stage 6), and the guide back to the
    /// teleport once the arena is won.</summary>
    public static void Arena(Engine engine, GameManager gm, Player player, EnemyCounter counter, SceneObject teleportHome)
    {
        // Not listed among the passed markers a load removes: removing stage 5's would open the way home at once.
        var markers = new List<completeStage>();
        Marker(engine, gm, markers, 5).AddComponent<stage5>().teleport = teleportHome;
        Marker(engine, gm, markers, 6).AddComponent<stage6>();
        var guide = engine.CreateObject("ArenaGuide").AddComponent<TutorialController>();
        guide.distanceToHideIndicator = IndicatorDistance;
        guide.enemyCounter = counter;
        guide.teleport = teleportHome.GetComponent<Teleport>();
        guide.arrow = StageArrow(engine, "TeleportArrow", teleportHome.Transform.Position + new Vector3(0f, FlatMarkerHeight, 0f));
        guide.chestMarker = StageArrow(engine, "ChestArrow", counter.chest!.Transform.Position + new Vector3(0f, RaisedMarkerHeight, 0f));
        guide.dArrow = Indicator(engine, player.Transform);
        counter.tutorialController = guide;
    }

    private static SceneObject Marker(Engine engine, GameManager gm, List<completeStage> markers, int stage)
    {
        var o = engine.CreateObject("Stage" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var marker = o.AddComponent<completeStage>();
        marker.stage = stage;
        markers.Add(marker);
        switch (stage)
        {
            case 1: gm.stage1 = o; break;
            case 2: gm.stage2 = o; break;
            case 3: gm.stage3 = o; break;
            case 4: gm.stage4 = o; break;
            case 5: gm.stage5 = o; break;
            case 6: gm.stage6 = o; break;
            case 7: gm.stage7 = o; break;
            case 8: gm.stage8 = o; break;
            case 9: gm.stage9 = o; break;
            default: gm.stage10 = o; break;
        }
        return o;
    }

    private static void HideUntil(SceneObject o, int stage) => o.AddComponent<deactiveOnTutorial>().stage = stage;

    /// <summary>Ten money piles stacked on a pallet; the pallet is the parent's one child left once every pile has flown.</summary>
    private static Transform MoneyPile(Engine engine, Transform parent, out PickupMoney[] pieces)
    {
        var pile = engine.CreateObject("MoneyPile", parent);
        pile.Transform.LocalPosition = Vector3.Zero;
        var pallet = engine.CreateObject("Pallet", pile.Transform);
        Templates.AddModel(pallet.Transform, engine, new MeshBuilder()
            .AddBox(new Vector3(0f, 0.05f, 0f), new Vector3(1.1f, 0.1f, 1.1f), new Color(0.6f, 0.42f, 0.26f))
            .Build("Pallet"), new Material("Pallet", Color.White));
        var template = Templates.MoneyPile(engine);
        pieces = new PickupMoney[PilePieces];
        for (int i = 0; i < PilePieces; i++)
        {
            int layer = i / 4, slot = i % 4;
            var at = new Vector3(slot % 2 == 0 ? -0.2f : 0.2f, 0.1f + 0.12f * layer, slot < 2 ? -0.3f : 0.3f);
            pieces[i] = engine.Instantiate(template, at + MoneyPilePosition, Quat.Euler(0f, layer * 7f, 0f), pile.Transform);
        }
        return pile.Transform;
    }

    /// <summary>A bobbing arrow pointing down at a place, hidden until the guide shows it.</summary>
    private static SceneObject StageArrow(Engine engine, string name, Vector3 at)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = at;
        // The pointer prop points along its +z: turned to point down.
        o.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        Props.BuildPointer(o, s_arrow);
        o.SetActive(false);
        return o;
    }

    /// <summary>A flat arrow lying round the character, turned toward the target by the guide. Its head is a flat
    /// triangle, and it floats clear of the arenas' uneven ground: a cone lying on its side sank half into the turf
    /// there and showed one face, which read as an arrow pointing somewhere else.</summary>
    private static SceneObject Indicator(Engine engine, Transform player)
    {
        var o = engine.CreateObject("GuideIndicator", player);
        o.Transform.LocalPosition = new Vector3(0f, Templates.GroundArrowHeight, 0f);
        Templates.AddModel(o.Transform, engine, Templates.FlatArrowHead(new MeshBuilder()
            .AddBox(new Vector3(0f, 0f, 1.25f), new Vector3(0.22f, 0.05f, 0.5f), s_arrow), 1.45f, 0.55f, s_arrow)
            .Build("GuideIndicator"), new Material("GuideIndicator", Color.White) { Unlit = true });
        o.SetActive(false);
        return o;
    }

    /// <summary>The buy button bobs in a holder with an animator while the tutorial runs, and a HUD arrow points at it.</summary>
    private static (SceneObject Holder, SceneObject Arrow) UpgradeButtonHint(Engine engine, UI_Manager hud)
    {
        var button = hud.upgradeButton!.Transform;
        var panel = button.Parent!;
        var holder = engine.CreateObject("BuyHolder", panel);
        holder.Transform.LocalPosition = button.LocalPosition;
        button.SetParent(holder.Transform, keepWorldPlacement: false);
        button.LocalPosition = Vector3.Zero;
        var animator = holder.AddComponent<Animator>();
        animator.Rig = s_bobRig;
        animator.Bones = [button];
        animator.Controller = BobController();
        // Over the panel's top edge, pointing down at the card with the button.
        var arrow = engine.CreateObject("UpgradeArrow", panel);
        arrow.Transform.LocalPosition = new Vector3(0f, HudBuilder.UpgradePanelSize.Y / 2f + 36f, 0f);
        var image = arrow.AddComponent<Image>();
        image.Sprite = new Sprite("arrowdown");
        image.Size = new Vector2(56f, 56f);
        image.Color = s_arrow;
        return (holder, arrow);
    }

    private static readonly Rig s_bobRig = new("Bob", [new RigBone("Button", -1, Vector3.Zero, Quaternion.Identity)]);

    private static AnimatorController BobController()
    {
        var c = new AnimatorController("UpgradeButtonBob");
        c.AddLayer("Base").AddState("Bob", new AnimationClip("Bob", 0.8f, true, new PoseMotion(Bob)));
        return c;
    }

    private static void Bob(in MotionContext c, Pose pose) =>
        pose.Offsets[0] = new Vector3(0f, 6f * StrictMath.Sin(c.NormalizedTime * MathF.Tau), 0f);
}
