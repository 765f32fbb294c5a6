using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>
/// Plays the real game as a player would, through the joystick and the HUD's buttons only: in the tutorial it heads
/// for the place the current stage's arrow marks, in an arena it turns to face the enemies from the middle of the
/// island until they are all in the water, then opens the chest and takes the way home. After the tutorial it plays
/// rounds: exchange what it carries, collect the money, build what it can afford, buy upgrades, set off again.
/// As a <see cref="Newcomer"/> it fights as a new player does instead: it stands and lets the weapon fire, walks
/// toward the nearest enemy when none is in reach, never places itself to knock them seaward, never backs away, and
/// looks again only every so often.
/// </summary>
internal sealed class Autopilot(GameRun run, bool newcomer = false)
{
    /// <summary>Seconds between a newcomer's looks at the fight: between them it keeps doing what it did.</summary>
    public const double NewcomerReaction = 1.5;

    /// <summary>Seconds a newcomer waits for the enemies to come before going to them.</summary>
    public const double NewcomerPatience = 3;

    /// <summary>Fights as a new player: see the class summary.</summary>
    public bool Newcomer { get; } = newcomer;

    private double _nextLook = -1, _lastInReach = -1;
    private Vector3 _heading;

    private readonly List<Enemy> _enemies = [];
    private readonly List<BuildingSpawner> _plots = [];
    private readonly List<WeaponBuilding> _weapons = [];

    /// <summary>What it is doing now, for failure messages.</summary>
    public string Doing { get; private set; } = "";

    public Engine Engine => run.Engine;

    /// <summary>Steers for one frame, then runs it.</summary>
    public void Step()
    {
        Steer();
        run.Runner.Frame();
    }

    /// <summary>Plays until <paramref name="done"/> holds; fails with what it was doing after <paramref name="maxFrames"/>.</summary>
    public int PlayUntil(Func<bool> done, int maxFrames)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (done()) return frame;
            Step();
        }
        _enemies.Clear();
        Engine.FindAll(_enemies);
        string enemies = string.Join("; ", _enemies.Select(e => $"{e.Name} at {e.Transform.Position} down {e.isDown} stunned {e.isStunned} hips {e.hips?.Position}"));
        var p = Player.instance;
        string state = p == null ? "no character" : $"down {p.isDown}, ragdolled {p.isRagdolled}, moving {p.GetComponent<CharacterMovement>()?.Enabled}, shown {p.SceneObject.ActiveInHierarchy}/{(p.Transform.ChildCount > 0 && p.Transform.GetChild(0).SceneObject.ActiveSelf)}";
        var touching = new List<Collider>();
        if (p != null) Engine.Physics.OverlapSphere(p.Transform.Position + new Vector3(0f, 0.5f, 0f), 0.7f, PhysicsSystem.DefaultRaycastLayers, touching);
        string near = string.Join(", ", touching.Where(c => !c.IsTrigger && !c.Transform.IsChildOf(p!.Transform)).Select(c => $"{c.SceneObject.Name} at {c.Transform.Position}"));
        throw new Xunit.Sdk.XunitException($"still not done after {maxFrames} frames: {Doing} (scene {run.Scene}, stage {GameManager.instance?.tutorialStage}, at {p?.Transform.Position}, {state}, touching [{near}]; enemies: {enemies})");
    }

    private void Steer()
    {
        var player = Player.instance;
        var boat = Engine.FindFirst<Boat>();
        if (player == null || !player.SceneObject.ActiveInHierarchy || (boat != null && boat.IsTravelling))
        {
            Doing = "riding the boat";
            run.Input.ReleaseJoystick();
            return;
        }
        if (run.Scene == GameScenes.Main) SteerBase(player);
        else SteerArena(player);
    }

    private void SteerBase(Player player)
    {
        var guide = Engine.FindFirst<RealTutorialController>();
        if (guide != null && !guide.finishedTutorial) Follow(player, guide);
        else if (Newcomer) FollowArrow(player);
        else PlayRound(player);
    }

    /// <summary>A newcomer after the tutorial goes where the base's arrow points and nowhere else, so it holds only the
    /// gear the game has led it to: it buys no upgrade and takes no armor the arrow does not show.</summary>
    private void FollowArrow(Player player)
    {
        if (Engine.FindFirst<GoalGuide>()?.Current is not var (goal, at))
        {
            Doing = "looking for the arrow";
            run.Input.ReleaseJoystick();
            return;
        }
        if (goal == Goal.NewWeapon)
        {
            // The marker floats over the weapon on its pedestal; the ring to stand in lies in front of it.
            _weapons.Clear();
            Engine.FindAll(_weapons);
            var building = _weapons.MinBy(b => Vector3.Distance(b.Transform.Position, at));
            if (building != null) at = building.Transform.TransformPoint(Templates.StandAt);
        }
        Go(player, at, $"following the arrow to the {goal}", goal == Goal.NewWeapon ? 0.25f : 0.3f);
    }

    /// <summary>The tutorial: to the spot the current stage's arrow marks.</summary>
    private void Follow(Player player, RealTutorialController guide)
    {
        switch (guide.tutorialStage)
        {
            case 0:
                Go(player, guide.moneyParent!.Position, "taking the money pile");
                break;
            case 1:
                Go(player, guide.secondStageArrow!.Transform.Position, "paying for the pistol plot", 0.3f);
                break;
            case 2:
                Go(player, guide.thirdStageArrow!.Transform.Position, "standing on the pistol's stand", 0.25f);
                break;
            case 3:
                Go(player, guide.fourthStageArrow!.Transform.Position, "standing on the teleport", 0.3f);
                break;
            case 5:
                Go(player, guide.fifthStageArrow!.Transform.Position, "paying for the exchange plot", 0.3f);
                break;
            case 6:
                var arrows = guide.sixthStageArrow!.Transform;
                if (Carrying(player)) Go(player, arrows.GetChild(0).Position, "handing over the load", 0.3f);
                else Go(player, arrows.GetChild(1).Position, "collecting the exchange's money", 0.3f);
                break;
            case 7:
                Go(player, guide.seventhStageArrow!.Transform.Position, "in the pistol's upgrade area", 0.3f);
                PressUpgrade();
                break;
            default:
                Doing = "waiting for the guide";
                run.Input.ReleaseJoystick();
                break;
        }
    }

    private static bool Carrying(Player player)
    {
        var gm = GameManager.instance!;
        return gm.resource1 + gm.resource2 + gm.resource3 > 0 || player.playerBag!.resourcesCount.Count > 0;
    }

    // Clicks go in with the frame's input, as the window's do; the engine finds the button under the point.
    private void PressUpgrade()
    {
        var hud = UI_Manager.instance;
        if (hud != null && hud.weaponUpgrades != null && hud.weaponUpgrades.ActiveInHierarchy && hud.upgradeButton!.CanClick) run.Input.Click(hud.upgradeButton);
    }

    /// <summary>After the tutorial: exchange, collect, build, upgrade, then off to the next arena.</summary>
    private void PlayRound(Player player)
    {
        var gm = GameManager.instance!;
        var exchange = Engine.FindFirst<ExchangeBuilding>();
        if (exchange != null && Carrying(player))
        {
            Go(player, exchange.Transform.TransformPoint(new Vector3(0f, 0f, -2f)), "handing over the load", 0.3f);
            return;
        }
        if (exchange != null && gm.exchangeMoney > 0)
        {
            Go(player, exchange.moneyStack!.Transform.TransformPoint(new Vector3(0.17f, 0f, 0.3f)), "collecting money", 0.3f);
            return;
        }
        _plots.Clear();
        Engine.FindAll(_plots);
        foreach (var plot in _plots)
        {
            if (plot.price - plot.spawnerData.spawnerMoney > gm.money) continue;
            Go(player, plot.Transform.Position, "paying for a plot", 0.3f);
            return;
        }
        _weapons.Clear();
        Engine.FindAll(_weapons);
        // The newest weapon is taken from its stand once its building stands, as the arrow shows.
        var newest = _weapons.Where(b => b.weapon != null).MaxBy(b => ChainIndex(b.weapon!.weaponType));
        if (newest != null && player.playerWeapon?.weaponType != newest.weapon!.weaponType
            && newest.weaponObjScript != null && newest.weaponObjScript.SceneObject.ActiveSelf)
        {
            Go(player, newest.Transform.TransformPoint(Templates.StandAt), "taking the new weapon", 0.25f);
            return;
        }
        foreach (var building in _weapons)
        {
            // Upgrades for the weapon in hand only.
            var held = building.weaponScript;
            var area = Templates.UpgradeAreaOf(building.SceneObject);
            if (held == null || player.playerWeapon?.weaponType != held.weaponType) continue;
            if (area == null || !area.ActiveInHierarchy || held.upgradePrice > gm.money) continue;
            Go(player, area.Transform.Position, "buying a weapon upgrade", 0.3f);
            PressUpgrade();
            return;
        }
        var armory = Engine.FindFirst<ArmorBuilding>();
        var armor = player.playerArmor;
        if (armory != null && armor != null)
        {
            var stand = armory.stand;
            if (!armor.isAcquired && stand != null && stand.ActiveInHierarchy)
            {
                Go(player, armory.Transform.TransformPoint(Templates.StandAt), "taking the armor", 0.3f);
                return;
            }
            var area = armory.Transform.TransformPoint(Templates.UpgradeAreaAt);
            var hud = UI_Manager.instance;
            if (armor.armorPercent < 100 && armor.upgradePrice <= gm.money)
            {
                Go(player, area, "buying an armor upgrade", 0.3f);
                if (hud != null && hud.armorUpgrades != null && hud.armorUpgrades.ActiveInHierarchy && hud.upgradeArmorButton!.CanClick) run.Input.Click(hud.upgradeArmorButton);
                return;
            }
        }
        var pad = Engine.FindFirst<TeleportFromBase>();
        if (pad != null) Go(player, pad.Transform.Position, "setting off for the arena", 0.3f);
    }

    /// <summary>Where a weapon's plot comes in the chain: later plots raise the stronger weapons.</summary>
    private static int ChainIndex(WeaponType kind) => Array.FindIndex(MainScene.Plots, p => p.Raises == MainScene.Raises.Weapon && p.Weapon == kind);

    private void SteerArena(Player player)
    {
        var counter = Engine.FindFirst<EnemyCounter>();
        if (counter != null && !counter.battleWon)
        {
            if (Newcomer) FightAsNewcomer(player);
            else Fight(player);
            return;
        }
        _lastInReach = -1;
        var chest = Engine.FindFirst<Chest>();
        if (chest != null && !chest.chestOpened)
        {
            Go(player, chest.Transform.Position, "opening the chest", 0.5f);
            return;
        }
        var home = Engine.FindFirst<Teleport>();
        if (home != null) Go(player, home.Transform.Position, "taking the way home", 0.3f);
        else
        {
            Doing = "waiting for the way home";
            run.Input.ReleaseJoystick();
        }
    }

    /// <summary>Herds the enemy nearest a shore: the character stands on its inland side, so a felled enemy flies
    /// out over the water. It turns to face an enemy it cannot yet target, and walks up to enemies out of sight.</summary>
    private void Fight(Player player)
    {
        _enemies.Clear();
        Engine.FindAll(_enemies);
        var at = player.Transform.Position;
        Enemy? target = null;
        float bestShore = float.MaxValue;
        foreach (var e in _enemies)
        {
            if (e.isDown) continue;
            var p = e.Transform.Position;
            float shore = ShoreDistance(p);
            // Nearest the water first; of two alike, the nearer one.
            float score = shore + 0.05f * Vector3.Distance(p, at);
            if (score < bestShore)
            {
                bestShore = score;
                target = e;
            }
        }
        Doing = $"fighting ({_enemies.Count} enemies about)";
        if (target == null)
        {
            Toward(player, ArenaMiddle(), 1.2f);
            return;
        }
        // One pressed against the character is backed away from, as a player gives a weapon room to hit it.
        foreach (var e in _enemies)
        {
            if (e.isDown) continue;
            var away = Mathx.Flat(at - e.Transform.Position);
            if (away.Length() > 1.3f) continue;
            var back = OnLand(at + Mathx.NormalizedOrZero(away) * 2.5f);
            Doing = $"backing off ({_enemies.Count} enemies about)";
            Toward(player, back, 0.3f);
            return;
        }
        var e0 = target.Transform.Position;
        var spot = e0 - Outward(e0) * 4.5f;
        spot = OnLand(spot);
        if (!player.canAim() && Vector3.Distance(e0, at) < 7f)
        {
            // A small push toward the enemy turns the character to face it without walking far.
            var to = Vector3.Normalize(Mathx.Flat(e0 - at)) * 0.3f;
            run.Input.SetJoystick(to.X, to.Z);
            return;
        }
        Toward(player, spot, 0.6f);
    }

    /// <summary>A new player's fight: it stands while an enemy is within the weapon's reach and for a while after,
    /// waiting for the next to come; with nothing in reach for <see cref="NewcomerPatience"/> seconds it walks at the
    /// nearest enemy (a standing one first). It looks at the fight only every <see cref="NewcomerReaction"/> seconds
    /// and holds the stick as it was between looks (the way over arena 3's bridges found as it goes).</summary>
    private void FightAsNewcomer(Player player)
    {
        double now = Engine.Time.TimeSinceStart;
        var at = player.Transform.Position;
        if (now >= _nextLook)
        {
            _nextLook = now + NewcomerReaction;
            _enemies.Clear();
            Engine.FindAll(_enemies);
            Enemy? standing = null, lying = null;
            float bestStanding = float.MaxValue, bestLying = float.MaxValue;
            foreach (var e in _enemies)
            {
                float d = Vector3.Distance(e.Transform.Position, at);
                if (!e.isDown && d < bestStanding) (standing, bestStanding) = (e, d);
                if (e.isDown && d < bestLying) (lying, bestLying) = (e, d);
            }
            float reach = player.fieldOfView != null ? player.fieldOfView.range : 5f;
            if (_lastInReach < 0 || (standing != null && bestStanding < reach)) _lastInReach = now;
            var nearest = standing ?? lying;
            _heading = nearest == null || now - _lastInReach < NewcomerPatience ? at : OnLand(nearest.Transform.Position);
            Doing = $"fighting as a newcomer ({_enemies.Count} enemies about)";
        }
        if (Mathx.Flat(_heading - at).Length() < 0.5f) run.Input.ReleaseJoystick();
        else Toward(player, _heading, 0.5f);
    }

    private const float Half = ArenaScenes.IslandSize / 2f;

    /// <summary><paramref name="p"/>, or the nearest point at least 1.5 m inside the shore.</summary>
    private Vector3 OnLand(Vector3 p)
    {
        if (ArenaScenes.CoastOf(run.Scene) is not { } coast) return p;
        for (int i = 0; i < 40 && !coast.OnLand(p.X, p.Z, 1.5f); i++)
        {
            var way = coast.Outward(p.X, p.Z);
            p -= new Vector3(way.X, 0f, way.Y) * 0.5f;
        }
        return p;
    }

    private Vector3 ArenaMiddle() => run.Scene == ArenaScenes.Arena3 ? new Vector3(0f, 0f, -5f) : new Vector3(0f, 0f, -1f);

    /// <summary>Metres to the nearest water: the island's shore, or arena 3's channel.</summary>
    private float ShoreDistance(Vector3 p) => ArenaScenes.CoastOf(run.Scene) is { } coast ? -coast.TrueDistance(p.X, p.Z) : Half - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));

    /// <summary>The way out to the nearest water from <paramref name="p"/>.</summary>
    private Vector3 Outward(Vector3 p)
    {
        if (ArenaScenes.CoastOf(run.Scene) is { } coast)
        {
            var way = coast.Outward(p.X, p.Z);
            return new Vector3(way.X, 0f, way.Y);
        }
        return MathF.Abs(p.X) > MathF.Abs(p.Z) ? new Vector3(MathF.Sign(p.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(p.Z));
    }

    private void Go(Player player, Vector3 target, string what, float reach = 0.5f)
    {
        Doing = what;
        if (run.Scene == GameScenes.Main) target = Route(player.Transform.Position, target);
        Toward(player, target, reach);
    }

    /// <summary>Arena 3's channel is crossed by its bridges: to the other side the way runs to the nearer bridge's
    /// near end, over it, and on.</summary>
    private Vector3 Cross(Vector3 from, Vector3 to)
    {
        if (run.Scene != ArenaScenes.Arena3) return to;
        float edge = ArenaScenes.ChannelWidth / 2f + 0.8f;
        bool fromNorth = from.Z > 0f, toNorth = to.Z > 0f;
        if (fromNorth == toNorth) return to;
        float bridge = from.X + to.X >= 0f ? ArenaScenes.BridgeX : -ArenaScenes.BridgeX;
        // On the bridge (or at its near end): straight over to its far end.
        float side = fromNorth ? 1f : -1f;
        if (MathF.Abs(from.X - bridge) < 0.6f && MathF.Abs(from.Z) < edge + 0.4f) return new Vector3(bridge, 0f, -side * (edge + 0.5f));
        return new Vector3(bridge, 0f, side * edge);
    }

    /// <summary>In the base the buildings stand beside a spine of paths along x = 0, each station facing it: the way to
    /// a station off to one side runs out to the spine, along it, and in again, never through a house.</summary>
    private static Vector3 Route(Vector3 from, Vector3 to)
    {
        const float lane = 1.5f;
        // Along the branch path of the target's row, or already at it: straight there.
        if (MathF.Abs(from.Z - to.Z) < lane) return to;
        if (MathF.Abs(from.X) > lane) return new Vector3(0f, 0f, from.Z);
        return new Vector3(0f, 0f, to.Z);
    }

    /// <summary>Full speed until the last metre and a half, then easing in so a small reach is met without circling.</summary>
    private bool Toward(Player player, Vector3 target, float reach)
    {
        var via = Cross(player.Transform.Position, target);
        if (via != target)
        {
            target = via;
            reach = 0.3f;
        }
        var d = Mathx.Flat(target - player.Transform.Position);
        float distance = d.Length();
        if (distance < reach)
        {
            run.Input.ReleaseJoystick();
            return true;
        }
        var stick = d / distance * MathF.Min(1f, MathF.Max(0.25f, distance / 1.5f));
        stick = AroundObstacles(player, stick);
        run.Input.SetJoystick(stick.X, stick.Z);
        return false;
    }

    // The way is straight: pressed against a crate or a rock, the character would push there for ever.
    private Vector3 _anchor;
    private double _anchoredSince = -1, _sidestepUntil = -1;
    private float _side = 1f;

    /// <summary>When a full push has kept the character within a hand's breadth of one spot for a second (it
    /// jitters against a corner rather than standing still), it steps aside, left and right by turns, for a moment
    /// before heading on.</summary>
    private Vector3 AroundObstacles(Player player, Vector3 stick)
    {
        double now = Engine.Time.TimeSinceStart;
        var at = player.Transform.Position;
        if (now < _sidestepUntil) return Vector3.Normalize(new Vector3(-stick.Z, 0f, stick.X)) * _side;
        if (stick.Length() < 0.5f || _anchoredSince < 0 || Mathx.Flat(at - _anchor).Length() > 0.3f)
        {
            _anchor = at;
            _anchoredSince = now;
            return stick;
        }
        if (now - _anchoredSince > 1.0)
        {
            _anchoredSince = -1;
            _sidestepUntil = now + 0.7;
            _side = -_side;
        }
        return stick;
    }
}
