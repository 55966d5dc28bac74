using System.Collections;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Session;

namespace Hookline.Game.Level;

/// <summary>
/// A typewriter instruction: pauses the game, types <c>message</c> letter by letter with a click and
/// shows the OK button after 2.5 s. The message is the entry of <see cref="Instruction"/> for the level
/// being played (the session's level, the last entry for levels beyond the list).
/// </summary>
public class AutoType : Behaviour
{
    public float letterPause = 1f;
    public AudioClip? letterSound;
    public AudioSource? sound;
    public string[] Instruction = [];
    string message = "";
    public Text? insTructionText;
    public GameObject? okBtn;

    public const float OkButtonDelay = 2.5f;

    public string Message => message;

    protected override void Start()
    {
        message = MessageFor(GameManager.Instance.currentLevel);
        Time.timeScale = 0f;
        if (insTructionText.Alive()) insTructionText!.text = "";
        if (okBtn.Alive()) okBtn!.SetActive(false);
        StartCoroutine(TypeText());
        StartCoroutine(ShowButton());
    }

    /// <summary>The instruction for a level number (from 0).</summary>
    public string MessageFor(int level)
    {
        if (Instruction.Length == 0) return "";
        return Instruction[Math.Clamp(level, 0, Instruction.Length - 1)] ?? "";
    }

    IEnumerator TypeText()
    {
        foreach (char letter in message)
        {
            if (insTructionText.Alive()) insTructionText!.text += letter;
            if (sound.Alive() && letterSound is not null) sound!.PlayOneShot(letterSound);
            yield return new WaitForSecondsRealtime(letterPause);
        }
    }

    IEnumerator ShowButton()
    {
        yield return new WaitForSecondsRealtime(OkButtonDelay);
        if (okBtn.Alive()) okBtn!.SetActive(true);
    }
}
