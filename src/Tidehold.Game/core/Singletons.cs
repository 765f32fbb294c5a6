namespace Tidehold.Game;

/// <summary>The game's class-wide singletons, which outlive an engine: a fresh engine in the same process (a test, a
/// second game) starts from none of the last one's objects. The run's flags live on the engine (<see cref="RunState"/>).</summary>
public static class Singletons
{
    public static void Reset()
    {
        GameManager.instance = null;
        UI_Manager.instance = null;
        AudioManager.instance = null;
        VFX_Manager.instance = null;
        VibrationsController.instance = null;
        OrvelEventsManager.instance = null;
        DontDestroyOnLoad.instance = null;
        Player.instance = null;
        RealTutorialController.instance = null;
    }
}
