using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>
/// A small base built from the templates: the character, a patch of stone, an exchange building and a
/// chain of two plots (the first open, price 30). Play is driven only through the joystick.
/// </summary>
internal sealed class MiniBase : IDisposable
{
    public static readonly Vector3 Spawn = new(0f, 0f, -10f);
    public static readonly Vector3 StonePatch = new(0f, 0f, -4f);
    public static readonly Vector3 ExchangeAt = new(8f, 0f, 0f);
    public static readonly Vector3 FirstPlotAt = new(-8f, 0f, 0f);
    public static readonly Vector3 SecondPlotAt = new(-8f, 0f, 8f);

    public MiniBase(int money = 0, int stones = 6, MemorySaveStore? store = null, bool loadGame = false)
    {
        Rig = new PlayRig(money, store: store, loadGame: loadGame);
        var engine = Rig.Engine;
        Player = Rig.Character(Spawn);
        using (engine.BeginBuild())
        {
            for (int i = 0; i < stones; i++)
                Rig.Resource(ResourceType.Resource2, StonePatch + new Vector3(0.7f * (i % 3) - 0.7f, 0f, 0.7f * (i / 3)));
            Exchange = engine.Instantiate(Templates.ExchangeBuilding(engine), ExchangeAt, Quaternion.Identity).GetComponent<ExchangeBuilding>()!;
            var armory = Templates.SimpleBuilding(engine, "Armory", new Color(0.8f, 0.8f, 0.9f), new Color(0.3f, 0.3f, 0.6f));
            FirstPlot = Plot(engine, 1, 30, armory, FirstPlotAt, open: true);
            SecondPlot = Plot(engine, 2, 50, armory, SecondPlotAt, open: false);
            Rig.Gm.buildingSpawners = [FirstPlot, SecondPlot];
        }
    }

    public PlayRig Rig { get; }
    public Player Player { get; }
    public ExchangeBuilding Exchange { get; }
    public BuildingSpawner FirstPlot { get; }
    public BuildingSpawner SecondPlot { get; }
    public GameManager Gm => Rig.Gm;
    public PlayerBag Bag => Player.playerBag!;
    public Vector3 DropArea => Exchange.Transform.Find("DropArea")!.Position;
    public Vector3 MoneyStack => Exchange.moneyStack!.Transform.Position + new Vector3(0.17f, 0f, 0.3f);

    private static BuildingSpawner Plot(Engine engine, int id, int price, SceneObject building, Vector3 at, bool open) =>
        engine.Instantiate(Templates.BuildingPlot(engine, id, price, building, open: open), at, Quaternion.Identity)
            .GetComponentInChildren<BuildingSpawner>(includeHidden: true)!;

    /// <summary>Steers with the joystick until the character stands within <paramref name="within"/> metres of
    /// <paramref name="target"/> (horizontally), then releases it.</summary>
    public void WalkTo(Vector3 target, float within = 0.3f, int maxFrames = 1500)
    {
        bool Arrived()
        {
            var to = Mathx.Flat(target - Player.Transform.Position);
            float d = to.Length();
            if (d <= within)
            {
                Rig.Input.ReleaseJoystick();
                return true;
            }
            // Full speed until close, then ease in so the last step does not overshoot.
            var stick = to / d * MathF.Min(1f, MathF.Max(0.25f, d / 1.5f));
            Rig.Input.SetJoystick(stick.X, stick.Z);
            return false;
        }
        Rig.Run.Until(Arrived, maxFrames, () => $"walking to {target}, at {Player.Transform.Position}");
    }

    /// <summary>Runs with the joystick released until <paramref name="condition"/> holds.</summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 600)
    {
        Rig.Input.ReleaseJoystick();
        Rig.Run.Until(condition, maxFrames, () => what);
    }

    public void Dispose() => Rig.Dispose();
}
