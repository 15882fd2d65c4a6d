using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The ending's pages: drawn panels whose captions type themselves out, then the credits, then
/// the menu. Reaching the scene marks the tale as finished ("tamat" = 1), so a player who skips
/// still sees the mark on the menu. Enter or a click anywhere hurries the page: the first shows
/// the whole caption, the next turns the page; Escape goes straight to the menu.
/// </summary>
public class ceritaTamat : Behaviour
{
    public const string SceneName = "tamat";
    public const string NextButtonName = "next button";

    /// <summary>The pages in order; each one's own "next button" turns to the following page.</summary>
    public List<SceneObject?> pages = new();
    public string menuScene = sceneControlGameplay.MenuScene;

    protected override void OnFirstFrame() => Prefs.SetInt(PrefKeys.Tamat, 1);

    protected override void OnFrame()
    {
        if (Input.WasPressed(Key.Escape)) Engine.LoadScene(menuScene);
        else if (Input.WasPressed(Key.Enter)) lanjut();
    }

    // A click that no button took (on the picture, the caption or the dim) lands here.
    protected override void OnPointerUp() => lanjut();

    /// <summary>Finishes the caption of the page on show, or, when it stands whole, turns the page.</summary>
    public void lanjut()
    {
        if (pages.Find(p => p is { ActiveSelf: true }) is not { } page) return;
        var next = FindChild(page, NextButtonName);
        if (next is { ActiveSelf: true })
        {
            if (next.GetComponent<ButtonWidget>() is { } button) button.OnClick.Invoke(Log);
            return;
        }
        foreach (var typing in page.GetComponentsInChildren<TypeWriterEffect>())
            if (typing.IsActiveAndEnabled) typing.Complete();
    }

    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        foreach (var child in parent.Transform.Children)
            if (child.Object.Name == name) return child.Object;
        return null;
    }
}
