using Countersteer.Backend.Contracts;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;

namespace Countersteer.Game.Account;

/// <summary>
/// The second half of recovery: the code from the mail and a new password (twice), then a sign-in with it.
/// The new password goes through <see cref="userPassword"/> and <see cref="userConfirmPassword"/>, so a
/// success signs in exactly as the sign-in form would.
/// </summary>
public partial class AccountControl
{
    public ProtectedString userRecoveryCode = "";

    public void GetRecoveryCode(string text) => userRecoveryCode = text;

    /// <summary>Shows the form for the mailed code, keeping the e-mail it was sent to.</summary>
    public void ShowResetPanel()
    {
        Hide(loginPanels.loginPanel);
        Hide(loginPanels.registerPanel);
        // The forgotten password must not pass for the new one.
        userPassword = "";
        userConfirmPassword = "";
        loginPanels.newPasswordUI?.SetTextWithoutNotify("");
        loginPanels.confirmNewPasswordUI?.SetTextWithoutNotify("");
        Show(loginPanels.resetPanel);
    }

    /// <summary>Back to the sign-in form: what it shows is again what a sign-in sends.</summary>
    public void ShowLoginPanel()
    {
        Hide(loginPanels.registerPanel);
        Hide(loginPanels.resetPanel);
        if (loginPanels.emailUI is { } e) userEmail = e.text;
        if (loginPanels.passwordUI is { } p) userPassword = p.text;
        Show(loginPanels.loginPanel);
    }

    public void OnClickResetPassword()
    {
        Show(loadingPanel);
        string code = (userRecoveryCode.Value ?? "").Trim();
        if (code.Length == 0)
        {
            OnCloudFailureLog(Texts.Get("account.reset_no_code"));
            return;
        }
        if (Password != (userConfirmPassword.Value ?? ""))
        {
            OnCloudFailureLog(Texts.Get("account.password_mismatch"));
            return;
        }
        if (Password.Length < BackendLimits.MinPassword || Password.Length > BackendLimits.MaxPassword)
        {
            OnCloudFailureLog(Texts.Get("account.reset_weak_password", BackendLimits.MinPassword, BackendLimits.MaxPassword));
            return;
        }
        Backend.ResetPassword(code, Password, OnResetPasswordSuccess, OnCloudFailure);
    }

    /// <summary>The password is changed (and every old session ended): sign in with it right away.</summary>
    public void OnResetPasswordSuccess()
    {
        Show(logPanel);
        WriteLog(LogGreen, Texts.Get("account.reset_done"));
        userRecoveryCode = "";
        loginPanels.recoveryCodeUI?.SetTextWithoutNotify("");
        Hide(loginPanels.resetPanel);
        // Should the sign-in fail, the player is back on the sign-in form with the new password filled in.
        Show(loginPanels.loginPanel);
        loginPanels.passwordUI?.SetTextWithoutNotify(Password);
        if (Email.Length == 0)
        {
            Hide(loadingPanel);
            return;
        }
        Backend.LoginWithEmail(Email, Password, OnLoginSuccess, OnCloudFailure);
    }
}
