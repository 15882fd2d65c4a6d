using System.Globalization;
using Klono.Platform;
using Platformer;

namespace Klono.Game;

/// <summary>
/// The in-level hint: opening it hides the heads-up display and sends the camera to the level's
/// next hint position; closing it brings both back and uses the hint up. Two per level load; with
/// none left the hint button only shows `hintWarning`.
/// </summary>
public class hint : Behaviour
{
    public const int HintsPerLevel = 2;

    [Required]
    public TextWidget? hintText;
    public SceneObject? Control;
    public SceneObject? HP;
    public SceneObject? Coin;
    public SceneObject? Level;
    public SceneObject? PauseBtn;
    public SceneObject? HintBtn;
    public SceneObject? HintBtnClose;
    [Required]
    public SceneObject? hintWarning;
    [Required]
    public CameraController? camera;

    private int hintTotal = HintsPerLevel;

    protected override void OnFrame() =>
        Need.Set(hintText, nameof(hintText)).Text = hintTotal.ToString(CultureInfo.InvariantCulture);

    /// <summary>false opens the hint view (the hint button), true closes it (its close button).</summary>
    public void hintTrigger(bool active)
    {
        if (hintTotal <= 0)
        {
            Need.Set(hintWarning, nameof(hintWarning)).SetActive(true);
            return;
        }
        var follow = Need.Set(camera, nameof(camera));
        // A hint counts as used once its view is closed, not when it is opened.
        if (active) hintTotal--;

        // A level's display may lack some of these parts.
        foreach (var part in new[] { Control, HP, Coin, Level, PauseBtn, HintBtn }) part?.SetActive(active);
        HintBtnClose?.SetActive(!active);

        // The camera's hint mode follows the view: on while open, off once closed.
        if (follow.hint == active) follow.hintTrigger();
    }
}
