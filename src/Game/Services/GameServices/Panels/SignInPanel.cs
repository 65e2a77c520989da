using System.Numerics;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices.Panels;

/// <summary>The platform's sign-in: a display name and a password. The name is checked here as
/// the server checks it, so most mistakes are caught before anything is sent.</summary>
public sealed class SignInPanel : PlatformPanel
{
    public SignInPanel() : base("SignInPanel", "SIGN IN", new Vector2(620, 700))
    {
        Ui.Text(this, "hint", "A new name makes a new player.", Ui.Small, new Vector2(0, 220), Palette.Muted);
        Ui.Text(this, "nameCaption", "NAME", Ui.Small, new Vector2(-250, 150), Palette.Muted, TextAlign.Left);
        NameField = new TextField("nameField", this, new Vector2(0, 96), new Vector2(520, 80), Limits.DisplayNameMax);
        Ui.Text(this, "passwordCaption", "PASSWORD", Ui.Small, new Vector2(-250, 20), Palette.Muted, TextAlign.Left);
        PasswordField = new TextField("passwordField", this, new Vector2(0, -34), new Vector2(520, 80), Limits.PasswordMax, secret: true);
        Message = Ui.Text(this, "message", "", Ui.Small, new Vector2(0, -120), Palette.Danger);
        SignInButton = Ui.Pill(this, "signInBtn", new Vector2(-135, -240), new Vector2(250, 92), "icon_check", "SIGN IN", Submit, Palette.Good);
        CancelButton = Ui.Pill(this, "cancelBtn", new Vector2(135, -240), new Vector2(250, 92), "icon_close", "CANCEL", Close);
        NameField.OnTab = NameField.OnSubmit = PasswordField.Focus;
        PasswordField.OnTab = NameField.Focus;
        PasswordField.OnSubmit = Submit;
        NameField.Focus();
    }

    public TextField NameField { get; }
    public TextField PasswordField { get; }
    public Label Message { get; }
    public Button SignInButton { get; }
    public Button CancelButton { get; }

    /// <summary>Called with the name and password the player gave; the panel waits for <see cref="Failed"/> or closes.</summary>
    public Action<string, string>? Submitted { get; set; }

    public bool Busy { get; private set; }

    public void Submit()
    {
        if (Busy) return;
        var problem = Limits.DisplayNameProblem(NameField.Text) ?? Limits.PasswordProblem(PasswordField.Text);
        if (problem != null)
        {
            Message.Text = Capitalise(problem) + ".";
            return;
        }
        Busy = true;
        Message.Color = Palette.Muted;
        Message.Text = "Signing in...";
        Ui.SetEnabled(SignInButton, false);
        Submitted?.Invoke(NameField.Text, PasswordField.Text);
    }

    /// <summary>The sign-in did not go through: the panel stays open and says why.</summary>
    public void Failed(string reason)
    {
        Busy = false;
        Message.Color = Palette.Danger;
        Message.Text = Capitalise(reason) + ".";
        Ui.SetEnabled(SignInButton, true);
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
