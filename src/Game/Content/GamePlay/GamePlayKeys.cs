using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.UI;
using Hookline.Game.Level;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// Keys for the on-screen buttons the captured mouse cannot reach while playing: 0 to 3 press the
/// vehicle buttons, C the call-car button. A key presses the button, so the button's own bindings run.
/// </summary>
public sealed class GamePlayKeys : Behaviour
{
    public GamePlayController? controller;
    public Button? callButton;
    public KeyCode callKey = KeyCode.C;

    protected override void Update()
    {
        if (!controller.Alive() || Time.timeScale == 0f || controller!.PanelShown != "none") return;
        var images = controller.vehicleSelectImages;
        for (int i = 0; i < images.Length && i < 10; i++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + i) && images[i].Alive() && images[i].GetComponent<Button>() is { } b) b.Press();
        if (Input.GetKeyDown(callKey))
        {
            if (callButton.Alive()) callButton!.Press();
            else controller.OnClickStartGameBtn();
        }
    }
}
