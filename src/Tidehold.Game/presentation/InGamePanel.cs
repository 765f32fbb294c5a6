using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Flies an icon from its template's place onto a HUD counter box, once that box is shown. The icons are
/// the panel's own copies of the template, hidden and flown again once landed, so a fight's pickups make none.</summary>
public sealed class InGamePanel : Component, ILateStep
{
    public SceneObject? iconToHudObj;
    public SceneObject? moneyHudBox;
    public SceneObject[] materialsHudBoxes = [];

    /// <summary>Seconds of a flight.</summary>
    private const float _flightSeconds = 1f;
    private const float _flightHeight = 30f;
    private readonly List<(int Resource, bool IsMoney)> _waiting = [];
    private readonly List<SceneObject> _flying = [];
    private readonly Stack<SceneObject> _landed = new();

    /// <summary>Flies one icon now, or as soon as its box is shown.</summary>
    public void SpawnIconToHudObj(int resourceIndex, bool isMoney)
    {
        if (Destination(resourceIndex, isMoney) == null || iconToHudObj == null) return;
        if (!TryFly(resourceIndex, isMoney)) _waiting.Add((resourceIndex, isMoney));
    }

    // Late, after the tweens: a landed icon is put away before the frame is drawn, as its destruction would.
    public void OnLateFrame()
    {
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            var icon = _flying[i];
            if (icon != null && icon.ActiveSelf && icon.Transform.IsTweening()) continue;
            _flying.RemoveAt(i);
            if (icon == null) continue;
            icon.SetActive(false);
            _landed.Push(icon);
        }
        // Waiting flights look at their boxes once a frame, oldest first.
        for (int i = 0; i < _waiting.Count; i++)
        {
            var (resource, isMoney) = _waiting[i];
            if (Destination(resource, isMoney) == null || iconToHudObj == null || TryFly(resource, isMoney)) _waiting.RemoveAt(i--);
        }
    }

    // Hidden, the panel drops the flights still waiting, as it would stop their routines.
    protected override void OnDisable() => _waiting.Clear();

    private SceneObject? Destination(int resourceIndex, bool isMoney) =>
        isMoney ? moneyHudBox : resourceIndex >= 0 && resourceIndex < materialsHudBoxes.Length ? materialsHudBoxes[resourceIndex] : null;

    private bool TryFly(int resourceIndex, bool isMoney)
    {
        var destination = Destination(resourceIndex, isMoney)!;
        if (!destination.ActiveInHierarchy) return false;
        var template = iconToHudObj!;
        SceneObject icon;
        if (_landed.TryPop(out var spare) && spare != null)
        {
            icon = spare;
            icon.Transform.LocalPosition = template.Transform.LocalPosition;
            icon.Transform.LocalRotation = template.Transform.LocalRotation;
            icon.Transform.LocalScale = template.Transform.LocalScale;
        }
        else
        {
            icon = Engine.Instantiate(template, template.Transform.Parent);
        }
        icon.SetActive(true);
        var image = icon.GetComponent<Image>();
        var hud = UI_Manager.instance;
        if (image != null && hud != null) image.Sprite = isMoney ? hud.moneySprite : hud.materialTypesSprites[resourceIndex];
        icon.Transform.DoJump(destination.Transform.Position, _flightHeight, 1, _flightSeconds);
        _flying.Add(icon);
        return true;
    }
}
