using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The ride that hides every scene change: the character boards, the boat sails off along the scene's
/// departure path with its own camera, the screen fades out, the next scene starts loading (a part a frame) at half
/// the transition time and the progress is saved, then the boat sails in along the new scene's arrival path while the screen fades
/// back in, and the character steps ashore. The boat's object outlives scene loads, so its routines span the change.
/// </summary>
public sealed class Boat : Component
{
    public BoatManager? boatManager;
    public FullScreenImage? transitionImage;
    public Transform? player;
    /// <summary>Seconds: the scene loads at half of it; the arrival ride takes the other half.</summary>
    public float transitionTime = 3f;
    /// <summary>Seconds: each fade takes a quarter of it.</summary>
    public float fadeTime = 2f;
    public string mainSceneName = "S_Main";
    /// <summary>Shown while the base is the destination, hidden otherwise.</summary>
    public SceneObject? ActivesOnMain;
    public VirtualCamera? boatVirtualCam;
    /// <summary>Neither set nor read.</summary>
    public Transform? cameraFollow;

    /// <summary>Seconds of the departure, whatever the transition time.</summary>
    private const float _leaveSeconds = 5f;
    private const int _pathResolution = 10;
    private const float _lookAhead = 0.2f;

    /// <summary>True from boarding until the character is ashore again.</summary>
    public bool IsTravelling { get; private set; }

    protected override void OnFirstRun()
    {
        if (Player.instance != null) player = Player.instance.Transform;
        boatManager = Engine.FindFirst<BoatManager>();
    }

    public Vector3[] GetLeavePath() => Points(boatManager != null ? boatManager.leavePath : []);

    public Vector3[] GetArrivePath() => Points(boatManager != null ? boatManager.arrivePath : []);

    private static Vector3[] Points(Transform[] path)
    {
        var points = new Vector3[path.Length];
        for (int i = 0; i < path.Length; i++) points[i] = path[i] != null ? path[i].Position : Vector3.Zero;
        return points;
    }

    public void MoveBoat(string sceneName)
    {
        IsTravelling = true;
        // Flying pickups jump to the ends of their flights, so nothing is lost in the air.
        Engine.Tweens.CompleteAll();
        var character = Player.instance;
        if (character != null)
        {
            player = character.Transform;
            if (character.playerBag != null) character.playerBag.ArrangeResources();
        }
        if (player != null) player.SceneObject.SetActive(false);
        if (boatVirtualCam != null) boatVirtualCam.Priority = 10;
        Transform.DoPath(GetLeavePath(), _leaveSeconds, _pathResolution, _lookAhead).OnKill(() => StartRoutine(GetBoatManager()));
        StartRoutine(WaitAndLoad(sceneName));
    }

    private IEnumerator<Wait> WaitAndLoad(string sceneName)
    {
        float t = transitionTime, f = fadeTime;
        double start = Time.TimeSinceStart;
        yield return Wait.ForSeconds(t / 2f - f / 4f);
        if (transitionImage != null) transitionImage.DoFade(1f, f / 4f);
        // The rest of the way to t / 2, so the load comes at t / 2 whatever f is, however the frames fall.
        yield return Wait.ForSeconds((float)(start + t / 2f - Time.TimeSinceStart));
        // Ends the departure too, which starts the search for the new scene's paths.
        Engine.Tweens.KillAll(complete: false);
        // A part a frame behind the black screen, so no frame of the change builds the whole scene; the scene being
        // left goes on unseen meanwhile.
        Engine.Scenes.LoadInSteps(sceneName);
        double loadAt = Time.TimeSinceStart;
        if (ActivesOnMain != null) ActivesOnMain.SetActive(sceneName == mainSceneName);
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.SaveGame();
            var hud = gm.UiManager;
            if (hud != null)
            {
                if (hud.enemyBar != null) hud.enemyBar.SetActive(false);
                if (hud.enemyBarFiller != null) hud.enemyBarFiller.LocalScale = new Vector3(0f, 0.9f, 1f);
            }
        }
        while (Engine.Scenes.LoadPendingRequested) yield return Wait.NextFrame;
        // Counted from 0 once the scene left is gone: its spawners went on while the new one was built. The new
        // scene's enemies are not out yet (its spawners start with this frame).
        if (GameManager.instance is { } manager) manager.enemyCount = 0;
        yield return Wait.ForSeconds((float)(loadAt + f / 2f - Time.TimeSinceStart));
        if (transitionImage != null) transitionImage.DoFade(0f, f / 4f);
    }

    private IEnumerator<Wait> GetBoatManager()
    {
        float f = fadeTime;
        while (true)
        {
            yield return Wait.ForSeconds(f / 4f);
            // The scene being left keeps its manager until the new one is built.
            if (Engine.Scenes.LoadPendingRequested) continue;
            boatManager = Engine.FindFirst<BoatManager>();
            if (boatManager != null) break;
        }
        // The character of the new scene rides in hidden; the one that boarded went with the old scene.
        if (Player.instance != null) player = Player.instance.Transform;
        if (player != null) player.SceneObject.SetActive(false);
        var arrive = GetArrivePath();
        if (arrive.Length > 0) Transform.Position = arrive[0];
        Transform.DoPath(arrive, transitionTime / 2f, _pathResolution, _lookAhead).OnComplete(Land);
    }

    private void Land()
    {
        if (player != null)
        {
            player.SceneObject.SetActive(true);
            var landing = boatManager != null ? boatManager.playerPosition : null;
            if (landing != null)
            {
                var at = landing.Position;
                player.Position = new Vector3(at.X, player.Position.Y, at.Z);
            }
        }
        if (boatVirtualCam != null) boatVirtualCam.Priority = 0;
        IsTravelling = false;
    }
}
