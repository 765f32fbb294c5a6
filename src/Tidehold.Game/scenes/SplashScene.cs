/*
 * Builds the opening screen in one pass: the shared services and the controller, then a sea with a
 * camera placed above it, then a canvas with the two lines of text. Title and subtitle both hang
 * under the Centre object, so moving its anchor moves them together.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The first scene: the title over the sea, the services that live for the whole run, and the
/// controller that moves on to the base after a second.</summary>
public static class SplashScene
{
    public static void Build(Engine engine)
    {
        Services.Build(engine);
        engine.CreateObject("SplashScreen").AddComponent<SplashScreenController>();

        var sea = engine.CreateObject("Sea");
        sea.Transform.Position = new Vector3(0, -0.5f, 0);
        sea.AddComponent<WaterSurface>();
        var cameraObject = engine.CreateObject("SplashCamera");
        cameraObject.Transform.Position = new Vector3(0, 6, -14);
        // Must follow the position, since the direction is worked out from where the object
        // stands: 5 down over 20 forward, a tilt of about 14 degrees.
        cameraObject.Transform.LookAt(new Vector3(0, 1, 6));
        cameraObject.AddComponent<VirtualCamera>();
        engine.CreateObject("MainCamera").AddComponent<CameraBrain>();

        var canvas = engine.CreateObject("SplashHud");
        canvas.AddComponent<Canvas>();
        var centre = engine.CreateObject("Centre", canvas.Transform);
        var anchor = centre.AddComponent<HudAnchor>();
        anchor.Anchor = new Vector2(0.5f, 0.55f);
        var title = engine.CreateObject("Title", centre.Transform).AddComponent<TextLabel>();
        title.Text = "Tidehold";
        title.Size = 110;
        title.Color = Palette.Gold;
        var subtitle = engine.CreateObject("Subtitle", centre.Transform);
        // Relative to Centre, so the subtitle stays 90 units below the title's origin.
        subtitle.Transform.LocalPosition = new Vector3(0, -90, 0);
        var sub = subtitle.AddComponent<TextLabel>();
        sub.Text = "gather, trade, build";
        sub.Size = 34;
    }
}
