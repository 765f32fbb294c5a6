using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>What the base's guide points at once the tutorial is over.</summary>
public enum Goal
{
    /// <summary>The open plot, its price in hand.</summary>
    Plot,
    /// <summary>The exchange's drop area, with a load to hand over.</summary>
    Exchange,
    /// <summary>The exchange's money stack, with money waiting there.</summary>
    Stack,
    /// <summary>The stand of a weapon building raised on this visit, its weapon not yet in hand.</summary>
    NewWeapon,
    /// <summary>The teleport to the next arena.</summary>
    Teleport,
}

/// <summary>
/// After the tutorial, in the base: the arrow round the character keeps pointing at the next thing to do that the
/// player can do now: the open plot when its price is in hand, else the exchange while there is a load to hand over
/// (or money waiting on its stack), else a weapon just built and not yet taken, else the teleport. Near the goal the
/// arrow gives way to a bobbing marker over it, as the tutorial's do.
/// </summary>
public sealed class GoalGuide : Component, IFrameStep
{
    public SceneObject? arrowIndicator;
    /// <summary>The marker over the goal, shown while the character is near it.</summary>
    public SceneObject? marker;
    public float distanceToHideIndicator = 5f;
    /// <summary>Metres the marker floats over a flat goal (a plot, a pad, the drop area), over a standing one (the
    /// money stack), and over a weapon stand.</summary>
    public float markerHeight = TutorialSetup.FlatMarkerHeight;
    public float raisedMarkerHeight = TutorialSetup.RaisedMarkerHeight;
    public float standMarkerHeight = TutorialSetup.StandMarkerHeight;

    /// <summary>The goal the arrow shows this frame and where it lies, or null while it shows none.</summary>
    internal (Goal Goal, Vector3 At)? Current { get; private set; }

    private ExchangeBuilding? _exchange;
    private readonly List<WeaponBuilding> _weapons = [];
    private readonly HashSet<WeaponType> _builtBefore = [];
    private int _plotsSeen = -1;
    private WeaponBuilding? _newWeapon;

    /// <summary>The goal, in order of what comes first.</summary>
    public static Goal Choose(bool plotAffordable, bool carrying, bool moneyWaiting, bool newWeaponToTake)
    {
        if (plotAffordable) return Goal.Plot;
        if (carrying) return Goal.Exchange;
        if (moneyWaiting) return Goal.Stack;
        if (newWeaponToTake) return Goal.NewWeapon;
        return Goal.Teleport;
    }

    public void OnFrame()
    {
        var gm = GameManager.instance;
        var player = Player.instance;
        var tutorial = RealTutorialController.instance;
        // While the tutorial runs its own guide has the arrow.
        if (gm == null || player == null || !gm.tutorialCompleted || (tutorial != null && !tutorial.finishedTutorial))
        {
            Current = null;
            Show(marker, false);
            return;
        }
        if (Target(gm, player) is not var (goal, at, height))
        {
            Current = null;
            Show(arrowIndicator, false);
            Show(marker, false);
            return;
        }
        Current = (goal, at);
        bool near = Vector3.Distance(player.Transform.Position, at) < distanceToHideIndicator;
        Show(arrowIndicator, !near);
        Show(marker, near);
        if (near && marker != null) marker.Transform.Position = at + new Vector3(0f, height, 0f);
        if (!near && arrowIndicator != null) GuideArrow.Turn(arrowIndicator.Transform, at, Time.DeltaTime);
    }

    /// <summary>Where the goal of this moment lies and how high its marker floats, or none when there is nowhere to go.</summary>
    private (Goal Goal, Vector3 At, float Height)? Target(GameManager gm, Player player)
    {
        var plot = OpenPlot(gm);
        bool affordable = plot != null && plot.price - plot.spawnerData.spawnerMoney <= gm.money;
        if (_exchange == null) _exchange = Engine.FindFirst<ExchangeBuilding>();
        bool carrying = gm.resource1 + gm.resource2 + gm.resource3 > 0 || (player.playerBag != null && player.playerBag.resourcesCount.Count > 0);
        var exchange = _exchange;
        var stack = exchange != null && exchange.moneyStack != null ? exchange.moneyStack.Transform : null;
        var fresh = NewWeapon(gm, player);
        var teleport = gm.teleportFromBase;
        var goal = Choose(affordable, carrying && exchange != null, gm.exchangeMoney > 0 && stack != null, fresh != null);
        switch (goal)
        {
            case Goal.Plot: return (goal, plot!.Transform.Position, markerHeight);
            case Goal.Exchange: return (goal, exchange!.Transform.TransformPoint(new Vector3(0f, 0f, -2f)), markerHeight);
            case Goal.Stack: return (goal, stack!.Position, raisedMarkerHeight);
            case Goal.NewWeapon: return (goal, fresh!.Transform.TransformPoint(Templates.StandWeaponOffset) with { Y = 0f }, standMarkerHeight);
            default: return teleport != null && teleport.ActiveInHierarchy ? (goal, teleport.Transform.Position, markerHeight) : null;
        }
    }

    /// <summary>The chain's open plot: shown, not yet built (a built plot removes itself).</summary>
    private static BuildingSpawner? OpenPlot(GameManager gm)
    {
        var plots = gm.buildingSpawners;
        for (int i = 0; i < plots.Count; i++)
        {
            var plot = plots[i];
            if (plot != null && plot.SceneObject.ActiveInHierarchy) return plot;
        }
        return null;
    }

    /// <summary>A weapon building raised since the character came into the base, whose weapon it does not hold. The
    /// buildings are looked at again only when a plot has been built.</summary>
    private WeaponBuilding? NewWeapon(GameManager gm, Player player)
    {
        int built = gm.spawnersID.Count;
        if (built != _plotsSeen)
        {
            bool first = _plotsSeen < 0;
            _plotsSeen = built;
            _weapons.Clear();
            Engine.FindAll(_weapons);
            _newWeapon = null;
            foreach (var building in _weapons)
            {
                if (building.weapon == null) continue;
                var kind = building.weapon.weaponType;
                if (first) _builtBefore.Add(kind);
                else if (_builtBefore.Add(kind)) _newWeapon = building;
            }
        }
        if (_newWeapon == null) return null;
        var held = player.playerWeapon;
        if (held != null && _newWeapon.weapon != null && held.weaponType == _newWeapon.weapon.weaponType) _newWeapon = null;
        return _newWeapon;
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }
}
