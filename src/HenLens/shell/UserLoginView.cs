using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>
/// The login view: logs in the address saved from the last run, or greets the user and asks for one.
/// Logging in only chooses whose public data the app shows.
/// </summary>
public sealed class UserLoginView : Component
{
    public const float MessageSeconds = 3.6f;

    public MessageCanvas? messageBox;
    public GameObject? inputSet;
    public GameObject? loadingSet;
    public GameObject? startIntroSet;
    public GameObject? loginSucceedSet;
    public InputField? _addressInput;

    protected override void Start()
    {
        inputSet?.SetActive(false);
        loadingSet?.SetActive(false);
        startIntroSet?.SetActive(false);
        var saved = HicetnuncDataManager.Instance.settings.currentUserAddress;
        if (saved == "")
        {
            ShowIntro();
        }
        else
        {
            HicetnuncDataManager.Instance.Login(saved).Forget("Login " + saved);
            ShowLoginSucceed();
        }
    }

    /// <summary>Bound to the login button and to Enter in the address field.</summary>
    public void TryLogin() => LoginSequence().Forget("LoginSequence");

    public Task LoginSequence()
    {
        var text = _addressInput?.text ?? "";
        if (!HicetnuncHelper.isValidAddress(text))
        {
            messageBox?.ShowMessagePeriod("Invalid wallet address", MessageSeconds);
            return Task.CompletedTask;
        }
        loadingSet?.SetActive(true);
        startIntroSet?.SetActive(false);
        inputSet?.SetActive(false);
        HicetnuncDataManager.Instance.Login(text).Forget("Login " + text);
        ShowLoginSucceed();
        return Task.CompletedTask;
    }

    public void ShowIntro()
    {
        messageBox?.ShowMessagePeriod("Welcome!", MessageSeconds);
        inputSet?.SetActive(true);
        startIntroSet?.SetActive(true);
    }

    public void ShowLoginSucceed()
    {
        messageBox?.ShowMessagePeriod("Login Succeed!", MessageSeconds);
        loadingSet?.SetActive(false);
        loginSucceedSet?.SetActive(true);
    }
}
