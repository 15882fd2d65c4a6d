using Klono.Platform;

namespace Klono.Game;

/// <summary>The sign-in screen: the sign-in or the sign-out button, and the signed-in player's name.</summary>
[Finds("LoginController")]
public class LoginUI : Behaviour
{
    public SceneObject? Login_btn;
    public SceneObject? Logout_btn;
    public TextWidget? name_text;

    protected override void OnFrame()
    {
        var state = SignInState.Of(Engine);
        if (state.isLogged)
        {
            Login_btn?.SetActive(false);
            Logout_btn?.SetActive(true);
            if (name_text is not null) name_text.Text = state.loginName;
        }
        else
        {
            Login_btn?.SetActive(true);
            Logout_btn?.SetActive(false);
        }
    }

    public void login() => Controller().signin();

    /// <summary>The player's own sign-out: the browser's sign-in ends too, for the next person at this computer.</summary>
    public void logout()
    {
        var controller = Controller();
        Engine.Online.Account.SignOutInBrowser();
        controller.signout();
    }

    /// <summary>
    /// Looked up anew on each press; a missing object or component throws MissingObjectException.
    /// </summary>
    private LoginController Controller() =>
        Need.Component<LoginController>(Need.Object(Scene, "LoginController"), "\"LoginController\"");
}
