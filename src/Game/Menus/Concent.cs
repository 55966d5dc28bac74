using System.Collections;
using System.Globalization;
using Hookline.Engine.Platform;
using Hookline.Engine.UI;
using Hookline.Engine.Core;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Menus;

/// <summary>
/// The boot screen: keeps the device awake, shows the boot bar's fill as a percentage and, after
/// <see cref="waitTime"/> seconds of game time, starts loading <see cref="NextScene"/>. The bar itself
/// is driven by the scene.
/// </summary>
public class Concent : Behaviour
{
    public float waitTime = 0f;
    private SceneLoad? async;
    public Scene NextScene = Scene.MainMenu;
    public Image? fillBar;
    public Text? counterText;

    protected override void Start()
    {
        Device.Active.SleepTimeoutSeconds = SleepTimeout.NeverSleep;
        StartCoroutine(LoadScene());
    }

    protected override void Update()
    {
        if (!fillBar.Alive() || !counterText.Alive()) return;
        counterText!.text = (fillBar!.fillAmount * 100).ToString("##", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The load's handle once it has started (for tests and the trace).</summary>
    internal SceneLoad? LoadHandle => async;

    IEnumerator LoadScene() =>
        SceneLoading.LoadSceneRoutine(SceneLoading.Boot(waitTime), null, NextScene, load => async = load);
}
