using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>
/// The login view: logs in the address saved from the last run, or greets the user and asks for one.
/// Logging in only chooses whose public data the app shows. A login that fails says why and gives the
/// address field back, so the user can try again.
/// </summary>
public sealed class UserLoginView : Component
{
    public const float MessageSeconds = 3.6f;
    public const string InvalidAddressMessage = "Invalid wallet address";

    public MessageCanvas? messageBox;
    public GameObject? inputSet;
    public GameObject? loadingSet;
    public GameObject? startIntroSet;
    public GameObject? loginSucceedSet;
    public InputField? _addressInput;

    /// <summary>Under the address field: why the last login failed; empty otherwise.</summary>
    public Text? failureText;

    bool _loggingIn;

    /// <summary>True while a login started here is under way.</summary>
    public bool isLoggingIn => _loggingIn;

    /// <summary>True once the start step ran: from then on the saved address, if any, is being logged in or was.</summary>
    public bool hasStarted { get; private set; }

    protected override void Start()
    {
        hasStarted = true;
        inputSet?.SetActive(false);
        loadingSet?.SetActive(false);
        startIntroSet?.SetActive(false);
        ShowFailure("");
        var saved = HicetnuncDataManager.Instance.settings.currentUserAddress;
        if (saved == "")
        {
            ShowIntro();
        }
        else
        {
            if (_addressInput != null) _addressInput.text = saved;
            RunLogin(saved).Forget("Login " + saved);
        }
    }

    /// <summary>Bound to the login button and to Enter in the address field.</summary>
    public void TryLogin() => LoginSequence().Forget("LoginSequence");

    public Task LoginSequence()
    {
        if (_loggingIn) return Task.CompletedTask;
        var text = HicetnuncHelper.TrimAddressInput(_addressInput?.text ?? "");
        if (!HicetnuncHelper.isTezosAddress(text))
        {
            messageBox?.ShowMessagePeriod(InvalidAddressMessage, MessageSeconds, this);
            return Task.CompletedTask;
        }
        startIntroSet?.SetActive(false);
        inputSet?.SetActive(false);
        return RunLogin(text);
    }

    // "Login Succeed!" only once the session is logged in; a failure brings the field back with the address in it.
    async Task RunLogin(string address)
    {
        _loggingIn = true;
        // A new attempt: the last one's failure is over, in the box too, where it would come back after "Login Succeed!".
        ShowFailure("");
        messageBox?.CloseMessagesOf(gameObject);
        loadingSet?.SetActive(true);
        try
        {
            await HicetnuncDataManager.Instance.Login(address);
            if (IsDestroyed) return;
            ShowLoginSucceed();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("Login of " + address + " failed: " + e);
            if (IsDestroyed) return;
            ShowLoginFailed(address, LoginFailure.Describe(e));
        }
        finally
        {
            _loggingIn = false;
        }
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

    /// <summary>Back to the greeting with the address in the field and the reason shown; the message stays until the next one.</summary>
    public void ShowLoginFailed(string address, string reason)
    {
        messageBox?.ShowMessage(LoginFailure.Prefix + reason, this);
        loadingSet?.SetActive(false);
        loginSucceedSet?.SetActive(false);
        if (_addressInput != null) _addressInput.text = address;
        ShowFailure(LoginFailure.Prefix + reason + ". Check the address or try again.");
        inputSet?.SetActive(true);
        startIntroSet?.SetActive(true);
    }

    void ShowFailure(string text)
    {
        if (failureText == null) return;
        failureText.text = text;
        failureText.gameObject.SetActive(text != "");
    }
}
