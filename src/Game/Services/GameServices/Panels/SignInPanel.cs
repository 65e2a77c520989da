using System.Numerics;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices.Panels;

/// <summary>The platform's sign-in: a display name and a password. The name is checked here as
/// the server checks it, so most mistakes are caught before anything is sent. The reasons the
/// checks and the server give are their own words; the panel's fixed lines are text images.</summary>
public sealed class SignInPanel : PlatformPanel
{
    /// <summary>What the panel says while the sign-in is on its way.</summary>
    public const string SigningIn = "txt_signing_in_en";

    public SignInPanel() : base("SignInPanel", "txt_sign_in_title_en", new Vector2(620, 700))
    {
        Img_local.On(this, "hint", "txt_sign_in_hint_en", new Vector2(0, 220), Palette.Muted);
        FieldCaption("nameCaption", "txt_name_caption_en", 150);
        NameField = new TextField("nameField", this, new Vector2(0, 96), new Vector2(520, 80), Limits.DisplayNameMax);
        FieldCaption("passwordCaption", "txt_password_caption_en", 20);
        PasswordField = new TextField("passwordField", this, new Vector2(0, -34), new Vector2(520, 80), Limits.PasswordMax, secret: true);
        Message = Ui.Text(this, "message", "", Ui.Small, new Vector2(0, -120), Palette.Danger);
        Notice = Img_local.Quiet(this, "notice", new Vector2(0, -120));
        SignInButton = Ui.Pill(this, "signInBtn", new Vector2(-135, -240), new Vector2(250, 92), "icon_check", Word("signInTxt", "txt_sign_in_en"), Submit, Palette.Good);
        CancelButton = Ui.Pill(this, "cancelBtn", new Vector2(135, -240), new Vector2(250, 92), "icon_close", Word("cancelTxt", "txt_cancel_en"), Close);
        NameField.OnTab = NameField.OnSubmit = PasswordField.Focus;
        PasswordField.OnTab = NameField.Focus;
        PasswordField.OnSubmit = Submit;
        NameField.Focus();
    }

    public TextField NameField { get; }
    public TextField PasswordField { get; }
    /// <summary>Why the name, the password or the sign-in was refused, in the words of the check or the server.</summary>
    public Label Message { get; }

    /// <summary>The panel's own line in place of <see cref="Message"/>: signing in, or the services out of reach.</summary>
    public Sprite Notice { get; }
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
            Refused(problem);
            return;
        }
        Busy = true;
        Message.Text = "";
        Img_local.Say(Notice, SigningIn);
        Notice.Color = Palette.Muted;
        Ui.SetEnabled(SignInButton, false);
        Submitted?.Invoke(NameField.Text, PasswordField.Text);
    }

    /// <summary>The sign-in did not go through: the panel stays open and says why.</summary>
    public void Failed(ServicesException e)
    {
        Busy = false;
        Ui.SetEnabled(SignInButton, true);
        if (!e.Unreachable)
        {
            Refused(e.Message);
            return;
        }
        Message.Text = "";
        Img_local.Say(Notice, Unreachable);
        Notice.Color = Palette.Danger;
    }

    private void Refused(string reason)
    {
        Img_local.Say(Notice, null);
        Message.Text = Capitalise(reason) + ".";
    }

    private void FieldCaption(string name, string spriteEndingInEn, float y)
    {
        Ui.PinEdge(Img_local.On(this, name, spriteEndingInEn, Vector2.Zero, Palette.Muted), new Vector2(-250, y));
    }

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
