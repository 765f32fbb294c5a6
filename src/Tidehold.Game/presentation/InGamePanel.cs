/*
 * Starts one routine per icon, which waits frame by frame until the target counter box is visible,
 * then launches a copy of the template and destroys it on arrival.
 */
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Flies an icon from its template's place onto a HUD counter box, once that box is shown.</summary>
public sealed class InGamePanel : Component
{
    public SceneObject? iconToHudObj;
    public SceneObject? moneyHudBox;
    public SceneObject[] materialsHudBoxes = [];

    public void SpawnIconToHudObj(int resourceIndex, bool isMoney) => StartRoutine(WaitUnhideHudElement(resourceIndex, isMoney));

    private IEnumerator<Wait> WaitUnhideHudElement(int resourceIndex, bool isMoney)
    {
        // The index is read only for materials, where it must fit both the box array and the
        // sprite array.
        var destination = isMoney ? moneyHudBox : materialsHudBoxes[resourceIndex];
        if (destination == null || iconToHudObj == null) yield break;
        while (!destination.ActiveInHierarchy)
        {
            yield return Wait.NextFrame;
            // The box can be destroyed during the wait, so it is tested again before the loop
            // touches it.
            if (destination == null) yield break;
        }
        var icon = Engine.Instantiate(iconToHudObj, iconToHudObj.Transform.Parent);
        icon.SetActive(true);
        var image = icon.GetComponent<Image>();
        var hud = UI_Manager.instance;
        if (image != null && hud != null) image.Sprite = isMoney ? hud.moneySprite : hud.materialTypesSprites[resourceIndex];
        // The box's position is read once at launch; a box that moves later does not redirect the
        // icon.
        icon.Transform.DoJump(destination.Transform.Position, 30f, 1, 1f).OnComplete(() => Engine.Destroy(icon));
    }
}
