namespace Tidehold.Game;

/// <summary>A building plot's identifier and the money paid into it so far.</summary>
[Serializable]
public sealed class SpawnerData
{
    /// <summary>Unique among plots; stored in the game manager's list once the plot is built.</summary>
    public int spawnerID;
    /// <summary>Money paid so far; the game manager keeps it with the progress until the plot is built.</summary>
    public int spawnerMoney;
}
