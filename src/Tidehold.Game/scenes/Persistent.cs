using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The one object tree that outlives scene loads: the game manager, the boat with its camera and the fade over
/// the screen. Every gameplay scene builds a copy and fills the game manager's scene references; in the first
/// scene of a run that copy survives, in later ones it removes itself and hands those references to the survivor.
/// </summary>
public static class Persistent
{
    public sealed record Result(SceneObject Root, GameManager Manager, Boat Boat);

    public static Result Build(Engine engine, Vector3 boatPosition, Quaternion boatRotation)
    {
        var root = engine.CreateObject("Persistent");
        root.AddComponent<DontDestroyOnLoad>();
        var gm = engine.CreateObject("GameManager", root.Transform).AddComponent<GameManager>();
        gm.loadGame = true;
        SceneParts.Vibrations(gm);

        var fade = engine.CreateObject("Transition", root.Transform).AddComponent<FullScreenImage>();
        fade.Color = Color.Black with { A = 0f };

        var boatObject = engine.Instantiate(Templates.Boat(engine), boatPosition, boatRotation, root.Transform);
        var boat = boatObject.GetComponent<Boat>()!;
        boat.transitionImage = fade;
        return new Result(root, gm, boat);
    }
}
