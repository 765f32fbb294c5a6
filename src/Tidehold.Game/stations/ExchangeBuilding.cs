using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Turns carried resources into money. While the character stands in the drop area, one resource after
/// another flies from the bag to the building at a fixed pace and a money pile flies onto the stack for each.
/// The money waits as the game manager's exchange money until the character walks onto the stack.
/// </summary>
public sealed class ExchangeBuilding : Component
{
    /// <summary>Exchanges per second while the character stands in the drop area (1 to 50).</summary>
    public float exchangeFrequency;
    /// <summary>Where dropped resources fly to and where new piles appear.</summary>
    public Transform? resourceReceivePoint;
    /// <summary>The stack; its transform is the parent of every pile.</summary>
    public MoneyPickupTrigger? moneyStack;
    /// <summary>Template of one money pile.</summary>
    public PickupMoney? moneyObj;
    /// <summary>Piles on the stack, in arrival order.</summary>
    public List<PickupMoney> moneyPickups = [];
    public Player? player;
    /// <summary>Seconds accumulated toward the next exchange; leaving the area does not reset it.</summary>
    public float exchangeTimer;
    /// <summary>Not read.</summary>
    public bool stageCompleted;
    /// <summary>True while piles are flying to the character.</summary>
    public bool collecting;

    /// <summary>Seconds between two piles leaving for the character.</summary>
    private const float _pileInterval = 0.025f;
    /// <summary>Piles shown for any stored amount at start-up.</summary>
    private const int _storedPiles = 4;

    protected override void OnFirstRun()
    {
        player = Player.instance;
        var gm = GameManager.instance;
        if (gm != null && gm.exchangeMoney > 0) StartRoutine(WaitAndLoadMoney());
    }

    private IEnumerator<Wait> WaitAndLoadMoney()
    {
        var run = RunState.Of(Engine);
        yield return Wait.Until(() => run.gameLoaded);
        LoadExchangeBuilding();
    }

    /// <summary>Shows stored exchange money as four piles, whatever the amount.</summary>
    public void LoadExchangeBuilding()
    {
        if (moneyObj == null || moneyStack == null) return;
        for (int i = 0; i < _storedPiles; i++)
        {
            var pile = Engine.Instantiate(moneyObj, moneyStack.Transform);
            pile.Transform.LocalPosition = GetMoneyPosition();
            moneyPickups.Add(pile);
        }
    }

    /// <summary>Stack-local place of the next pile.</summary>
    public Vector3 GetMoneyPosition() => PilePosition(moneyPickups.Count);

    /// <summary>Piles fill a 2 × 2 square, then the next layer 0.12 higher.</summary>
    public static Vector3 PilePosition(int n) => new(0.35f * (n % 2), 0.12f * (n / 4), 0.6f * (n / 2 % 2));

    public void OnEchangeTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        exchangeTimer += Time.DeltaTime;
        if (!Mathx.Reached(exchangeTimer, 1f / exchangeFrequency)) return;
        Exchange();
        exchangeTimer = 0f;
    }

    /// <summary>
    /// One exchange: a whole overflow count of the first kind that has one (no pile, no sound), else one
    /// carried resource for a pile, else, with an empty bag at tutorial stage 8, that stage's completion.
    /// </summary>
    public void Exchange()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (player == null) player = Player.instance;
        if (player == null) return;
        var bag = player.playerBag;
        if (bag != null && ExchangeOverflow(gm, bag)) return;

        var resource = resourceReceivePoint != null ? player.TryDropResource(resourceReceivePoint) : null;
        if (resource != null)
        {
            gm.exchangeMoney += resource.exchangePrice;
            if (moneyObj != null && moneyStack != null)
            {
                var pile = Engine.Instantiate(moneyObj, resourceReceivePoint);
                pile.MoveToTarget(moneyStack.Transform, GetMoneyPosition(), destroyOnReach: false);
                moneyPickups.Add(pile);
            }
            if (AudioManager.instance != null) AudioManager.instance.PlayAudio("DropResource");
            return;
        }

        if (gm.tutorialStage == 8 && gm.stage8 != null)
        {
            if (gm.pistolUpgradeTrigger != null) gm.pistolUpgradeTrigger.SetActive(true);
            BuildingSpawner.CompleteStage(gm.stage8);
        }
    }

    private bool ExchangeOverflow(GameManager gm, PlayerBag bag)
    {
        if (bag.extraResource1 > 0) ExchangeAll(gm, ref bag.extraResource1, bag.resource1);
        else if (bag.extraResource2 > 0) ExchangeAll(gm, ref bag.extraResource2, bag.resource2);
        else if (bag.extraResource3 > 0) ExchangeAll(gm, ref bag.extraResource3, bag.resource3);
        else return false;
        return true;
    }

    private static void ExchangeAll(GameManager gm, ref int overflow, Resource? template)
    {
        int n = overflow;
        if (template != null)
        {
            gm.exchangeMoney += n * template.exchangePrice;
            for (int i = 0; i < n; i++) gm.UpdateResource(template, false);
        }
        if (VibrationsController.instance != null)
            VibrationsController.instance.PlayVibration(gm.resourceExchangeForMoney_VibrationMiliseconds, false);
        overflow = 0;
    }

    public void OnMoneyCollectTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        CollectMoney();
        var gm = GameManager.instance;
        if (gm != null && gm.tutorialStage == 9 && gm.stage9 != null) BuildingSpawner.CompleteStage(gm.stage9);
    }

    /// <summary>Pays out the waiting exchange money at once and sends the piles to the character; always asks for a save.</summary>
    public void CollectMoney()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (gm.exchangeMoney > 0 && !collecting)
        {
            collecting = true;
            gm.UpdateMoney(gm.exchangeMoney, true);
            gm.exchangeMoney = 0;
            StartRoutine(Movemoney());
        }
        gm.SaveGame();
    }

    /// <summary>Piles fly to the character newest first; piles added meanwhile stay and drop out of the list.</summary>
    private IEnumerator<Wait> Movemoney()
    {
        if (player == null) player = Player.instance;
        int k = moneyPickups.Count;
        for (int i = k - 1; i >= 0; i--)
        {
            var pile = moneyPickups[i];
            if (pile != null && player != null) pile.MoveToTarget(player.Transform, new Vector3(0f, 2f, 0f), destroyOnReach: true);
            yield return Wait.ForSeconds(_pileInterval);
        }
        collecting = false;
        moneyPickups.Clear();
    }
}
