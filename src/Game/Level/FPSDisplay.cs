using System.Globalization;
using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Game.Level;

/// <summary>Fixes the frame rate at 60 and shows a smoothed frame time and frame rate.</summary>
public class FPSDisplay : Behaviour
{
    float deltaTime = 0f;
    public Text? fpsText;

    public float DeltaTime => deltaTime;

    protected override void Start() => Application.targetFrameRate = 60;

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        if (!fpsText.Alive() || deltaTime <= 0f) return;
        fpsText!.text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
    }
}
