using System.Globalization;
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// A building plot with a price sign. While the character stands on it, money pieces fly in at a steady pace,
/// each paying one more than the last (fitted to the money left and to what the plot still lacks). Once the
/// price is paid the plot raises its building, opens the next plot of the chain and removes itself.
/// </summary>
public sealed class BuildingSpawner : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public SpawnerData spawnerData = new();
    /// <summary>The tutorial stage this plot completes when built.</summary>
    public int tutorialStage = 2;
    /// <summary>Template of the building raised on completion.</summary>
    public SceneObject? building;
    public int price = 30;
    /// <summary>Seconds after stepping on before the first throw (0 to 5).</summary>
    public float initialDelay = 0.5f;
    /// <summary>Throws per second (1 to 50).</summary>
    public float receiveFrequency = 5f;
    /// <summary>Not read: the plot camera holds for the game manager's time.</summary>
    public float cameraTransitionTime = 2f;
    /// <summary>Not read.</summary>
    public int amountPerMoney = 1;
    /// <summary>Parent of the raised building; lies outside the plot's own object, which is destroyed.</summary>
    public Transform? spawnPoint;
    public Transform? moneyReceivePoint;
    public TextLabel? moneyText;
    /// <summary>The sign, enlarged while the character stands on the plot.</summary>
    public SceneObject? UI_Obj;
    /// <summary>Not read.</summary>
    public float timer;
    public Vector3 initialUiSize;
    /// <summary>What the plot raises, named on its sign before the price; empty for a sign with the price alone.</summary>
    public string title = "";

    private const string _throwRoutine = "receiveMoneyFromPlayer";
    /// <summary>Seconds of the sign's grow and shrink.</summary>
    private const float _signTweenSeconds = 0.3f;

    protected override void OnFirstRun()
    {
        initialUiSize = Transform.LocalScale;
        SetMoneyText();
    }

    public void OnTriggerEnter(Collider other)
    {
        var player = other.GetComponent<Player>();
        if (player == null) return;
        try
        {
            StartRoutine(_throwRoutine, receiveMoneyFromPlayer(player));
            if (UI_Obj != null) UI_Obj.Transform.DoScale(1.2f * Transform.LocalScale, _signTweenSeconds);
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<Player>() == null) return;
        StopRoutine(_throwRoutine);
        if (UI_Obj != null) UI_Obj.Transform.DoScale(initialUiSize, _signTweenSeconds);
    }

    public void SetMoneyText()
    {
        if (moneyText == null) return;
        string paid = spawnerData.spawnerMoney.ToString(CultureInfo.InvariantCulture) + "/" + price.ToString(CultureInfo.InvariantCulture);
        moneyText.Text = title.Length > 0 ? title + " " + paid : paid;
    }

    /// <summary>The throws while the character stands on the plot; ends before a throw either side cannot cover.</summary>
    public IEnumerator<Wait> receiveMoneyFromPlayer(Player player)
    {
        yield return Wait.ForSeconds(initialDelay);
        var gm = GameManager.instance;
        if (gm == null || player.moneyObj == null) yield break;
        int amount = player.moneyObj.moneyAmount;
        while (true)
        {
            if (gm.money < amount || price - spawnerData.spawnerMoney < amount) yield break;
            if (player.moneySpawn_ReceivePoint != null && moneyReceivePoint != null)
                player.DropMoney(player.moneySpawn_ReceivePoint, moneyReceivePoint);
            spawnerData.spawnerMoney += amount;
            // Recorded before the money leaves, so the save that follows holds both.
            gm.spawnersMoney[spawnerData.spawnerID] = spawnerData.spawnerMoney;
            gm.UpdateMoney(amount, false);
            amount = NextThrowAmount(amount, gm.money, price - spawnerData.spawnerMoney);
            SetMoneyText();
            if (spawnerData.spawnerMoney >= price) Build();
            if (VibrationsController.instance != null)
                VibrationsController.instance.PlayVibration(gm.moneyThrowOnBuildingSpawner_VibrationMiliseconds, false);
            if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("MoneyReceive", Transform.Position);
            yield return Wait.ForSeconds(1f / receiveFrequency);
        }
    }

    /// <summary>One more than the last throw, shrunk (not below 1) to fit the money left and what the plot still lacks.</summary>
    public static int NextThrowAmount(int previous, int money, int stillLacking)
    {
        int amount = previous + 1;
        while (amount > 1 && (amount > money || amount > stillLacking)) amount--;
        return amount;
    }

    /// <summary>Raises the building, opens the next plot and removes this one. Built plots are recorded only
    /// once progress is loaded, so the load's own rebuilds are not recorded twice.</summary>
    public void Build()
    {
        var gm = GameManager.instance;
        bool replaying = gm != null && gm.IsReplaying;
        if (RunState.Of(Engine).gameLoaded && gm != null && !replaying) gm.spawnersID.Add(spawnerData.spawnerID);
        if (gm != null) gm.spawnersMoney.Remove(spawnerData.spawnerID);
        var site = Transform.Parent;
        if (site != null) site.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        if (gm != null) gm.EnableNextBuildingSpawner();
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("SpawnBuilding", Transform.Position);
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("Build");
        if (building != null) Engine.Instantiate(building, spawnPoint);
        if (gm != null) gm.SaveGame();
        StopRoutine(_throwRoutine);
        if (gm != null && !replaying && gm.tutorialStage == tutorialStage)
        {
            if (tutorialStage == 2) CompleteStage(gm.stage2);
            else if (tutorialStage == 7) CompleteStage(gm.stage7);
        }
        Engine.Destroy(SceneObject);
    }

    public void LoadSpawner(int money)
    {
        spawnerData.spawnerMoney = money;
        if (spawnerData.spawnerMoney < price) SetMoneyText();
        else Build();
    }

    internal static void CompleteStage(SceneObject? marker)
    {
        if (marker == null) return;
        var stage = marker.GetComponent<completeStage>();
        if (stage != null) stage.OnDestroyAction();
    }
}
