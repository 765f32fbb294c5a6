using Tidehold.Desktop.Audio;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

/// <summary>Names one layer asks for by string and another answers: the game's sprites and the desktop's icons, the
/// game's sounds and the desktop's sound bank, the host's weapon names and the combat island's.</summary>
[Collection(BaseSceneCollection.Name)]
public sealed class CrossLayerNameTests
{
    [Fact]
    public void EverySpriteSoundAndWeaponNameOneSideAsksFor_ExistsOnTheOther()
    {
        var missing = new List<string>();

        // The theme is the desktop's music; every other sound the game lists has a sound of its own, and back.
        foreach (string name in Services.SoundNames)
            if (name != RaylibAudioBackend.MusicName && !SoundBank.Names.Contains(name)) missing.Add($"sound \"{name}\" has no sound in the bank");
        foreach (string name in SoundBank.Names)
            if (!Services.SoundNames.Contains(name)) missing.Add($"sound \"{name}\" is made but never asked for");

        // Each weapon name the host accepts is one the combat island knows, one per kind.
        var kinds = new HashSet<WeaponType>();
        foreach (string name in CombatScene.WeaponNames)
        {
            if (!CombatScene.TryParseWeapon(name, out var kind) || !kinds.Add(kind)) missing.Add($"weapon \"{name}\" names no kind of its own");
            if (!HostOptions.TryParse(["--scene", "combat", "--weapon", name], out _, out _)) missing.Add($"weapon \"{name}\" is refused by --weapon");
            if (!HostOptions.Usage.Contains(name)) missing.Add($"weapon \"{name}\" is missing from --help");
        }
        if (kinds.Count != Enum.GetValues<WeaponType>().Length) missing.Add("a weapon kind has no name");
        if (HostOptions.TryParse(["--weapon", "bazooka"], out _, out _)) missing.Add("--weapon takes any name");

        // Every sprite of every scene (hidden parts too) and of every weapon is drawn by an icon of its own; every
        // weapon's shot is a sound the game lists.
        BaseRun.ResetStatics();
        using var services = EngineServices.Headless(3);
        using (var engine = new Engine(services, propagateExceptions: true))
        {
            GameScenes.Register(engine);
            var sprites = new HashSet<string>();
            string[] scenes = [GameScenes.Main, .. ArenaScenes.Names, GameScenes.Combat];
            foreach (string scene in scenes)
            {
                engine.Scenes.LoadNow(scene);
                engine.RunFrame(0.02);
                var images = new List<Image>();
                foreach (var root in engine.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(images, includeHidden: true);
                foreach (var root in engine.Scenes.Survivors.RootObjects) root.GetComponentsInChildren(images, includeHidden: true);
                foreach (var image in images)
                    if (image.Sprite is { } sprite) sprites.Add(sprite.Name);
                if (UI_Manager.instance is { } hud)
                {
                    if (hud.moneySprite is { } money) sprites.Add(money.Name);
                    foreach (var s in hud.materialTypesSprites) sprites.Add(s.Name);
                }
            }
            foreach (var kind in Enum.GetValues<WeaponType>())
            {
                var weapon = Templates.StandWeapon(engine, kind).GetComponent<S_Weapon>()!;
                if (weapon.weaponIcon is { } icon) sprites.Add(icon.Name);
                else missing.Add($"weapon {kind} has no icon");
                if (!Services.SoundNames.Contains(weapon.shotSoundName)) missing.Add($"weapon {kind} shoots \"{weapon.shotSoundName}\", which the game does not list");
            }
            foreach (string name in sprites)
                if (HudIcons.FromName(name) == HudIcon.None) missing.Add($"sprite \"{name}\" has no icon");
            Assert.True(sprites.Count >= 10, $"only {sprites.Count} sprites found: {string.Join(", ", sprites)}");
        }
        BaseRun.ResetStatics();

        Assert.Empty(missing);
    }
}
