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
    public const string WelcomeMessage = "Welcome";
    public const string LoggedInMessage = "Logged in";
    public const string InvalidAddressMessage = "Not a Tezos address: check it for a typo.";

    public MessageCanvas? messageBox;
    public GameObject? inputSet;
    public GameObject? loadingSet;
    public GameObject? startIntroSet;
    public GameObject? loginSucceedSet;

    /// <summary>What the page after a login shows: the user, the lists' counts, the shortcuts.</summary>
    public LoginHome? home;
    public InputField? _addressInput;

    /// <summary>Under the address field: why the last login failed; empty otherwise.</summary>
    public FieldError? failureText;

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

    /// <summary>Logs in this address as if typed: a sample account's button.</summary>
    public void TryLogin(string address)
    {
        if (_loggingIn) return;
        if (_addressInput != null) _addressInput.text = address;
        TryLogin();
    }

    public Task LoginSequence()
    {
        if (_loggingIn) return Task.CompletedTask;
        var text = HicetnuncHelper.TrimAddressInput(_addressInput?.text ?? "");
        if (!HicetnuncHelper.isTezosAddress(text))
        {
            // About the field: told under it, and the field keeps the keyboard for the fix.
            ShowFailure(InvalidAddressMessage);
            FocusAddress();
            return Task.CompletedTask;
        }
        startIntroSet?.SetActive(false);
        inputSet?.SetActive(false);
        return RunLogin(text);
    }

    // "Logged in" only once the session is logged in; a failure brings the field back with the address in it.
    async Task RunLogin(string address)
    {
        _loggingIn = true;
        // A new attempt: the last one's failure is over, in the box too, where it would come back after "Logged in".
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
        messageBox?.ShowMessagePeriod(WelcomeMessage, MessageSeconds);
        inputSet?.SetActive(true);
        startIntroSet?.SetActive(true);
        FocusAddress();
    }

    /// <summary>The address field takes the keyboard, so the user can type or paste at once.</summary>
    void FocusAddress()
    {
        if (_addressInput != null && _addressInput.isActiveAndEnabled) _addressInput.ActivateInputField();
    }

    public void ShowLoginSucceed()
    {
        messageBox?.ShowMessagePeriod(LoggedInMessage, MessageSeconds, MessageKind.Success);
        loadingSet?.SetActive(false);
        loginSucceedSet?.SetActive(true);
        home?.Refresh();
        home?.FocusFirstShortcut();
    }

    /// <summary>Back to the greeting with the address in the field and the reason shown; the message stays until the next one.</summary>
    public void ShowLoginFailed(string address, string reason)
    {
        messageBox?.ShowMessage(LoginFailure.Prefix + reason, this, MessageKind.Error);
        loadingSet?.SetActive(false);
        loginSucceedSet?.SetActive(false);
        if (_addressInput != null) _addressInput.text = address;
        ShowFailure(LoginFailure.Prefix + reason + ". Check the address or try again.");
        inputSet?.SetActive(true);
        startIntroSet?.SetActive(true);
        FocusAddress();
    }

    void ShowFailure(string text)
    {
        failureText?.Show(text);
    }
}
