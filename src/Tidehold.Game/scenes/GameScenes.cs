using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The build's scene list: the splash at position 0, the base "S_Main" at position 1, then the arenas.</summary>
public static class GameScenes
{
    public const string Splash = "S_Splash";
    public const string Main = "S_Main";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Splash, SplashScene.Build);
        engine.Scenes.Register(Main, MainScene.Build);
        ArenaScenes.Register(engine);
    }
}
