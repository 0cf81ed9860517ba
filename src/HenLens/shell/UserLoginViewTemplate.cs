/*
 * Builds the login view's object tree under a parent and returns its root. Build lays out the logo
 * and four sets, then adds a UserLoginView to the root and hands it the sets, the address field
 * and the failure text. From then on the view decides what shows: its Start hides the input,
 * loading and intro sets, and later steps switch them as a login begins, succeeds or fails.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>"Canvas--UserLoginView": the logo, a greeting, the address input and the login button.</summary>
public static class UserLoginViewTemplate
{
    public static GameObject Build(GameObject parent)
    {
        var root = UiBuild.Object(parent, HicetnuncDataManager.LoginViewName);
        UiBuild.Panel(root, "Background", AppTheme.Background).raycastTarget = false;

        // Get returns null when the logo file cannot be opened, so the picture may be built
        // without a texture.
        var logo = UiBuild.Picture(root, "Logo", LogoStill.Get());
        logo.raycastTarget = false;
        logo.transform.TopBand(150, 300);

        // The sets take turns in the same place below the logo: each is a column that starts where its content goes.
        var intro = UiBuild.Object(root, "StartIntroSet");
        Message(intro, "Welcome to HenLens", "See any Tezos address through the eyes of a collector: its profile, collection and creations on hic et nunc.");

        var inputSet = UiBuild.Object(root, "InputSet");
        // ShowIntro turns this set on together with the intro, so it has to start below that text:
        // the intro's column takes 500 + 90 + 10 + 150 = 750, and this one starts at 800.
        UiBuild.Column(inputSet, new RectOffset(AppTheme.Padding, AppTheme.Padding, 800, 0), spacing: 30);
        var card = UiBuild.Panel(inputSet, "Card", AppTheme.Surface, AppTheme.Radius);
        card.raycastTarget = false;
        // The card is as tall as its column asks.
        UiBuild.Column(card.gameObject, new RectOffset(AppTheme.Padding, AppTheme.Padding, 40, 40), spacing: AppTheme.Gap);
        // The label sits close to the field it names; the field keeps a little more room below.
        var field = UiBuild.Object(card.gameObject, "AddressField");
        UiBuild.Column(field, new RectOffset(0, 0, 0, 18), spacing: 14);
        var label = UiBuild.Text(field, "Label", "Tezos address", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        label.gameObject.Prefer(height: 50);
        var input = UiBuild.InputField(field, "AddressInput", "tz1…  (36 characters)", AppTheme.BodySize * 0.72f);
        input.gameObject.Prefer(height: 120);
        // The limit does not check the address: LoginSequence trims the text and tests it before a
        // login starts.
        input.characterLimit = 64;
        var inputBg = input.GetComponent<Image>()!;
        inputBg.color = AppTheme.InputBackground;
        inputBg.outlineColor = AppTheme.Divider;
        inputBg.radius = AppTheme.SmallRadius;
        input.textComponent!.color = AppTheme.InputText;
        if (input.placeholder != null) input.placeholder.color = AppTheme.MutedText.WithAlpha(0.7f);
        input.caretColor = AppTheme.Highlight;
        input.selectionColor = AppTheme.Accent.WithAlpha(0.5f);
        var login = UiBuild.Button(card.gameObject, "LoginButton", "Log in", color: AppTheme.Accent, fontSize: AppTheme.BodySize, radius: 60);
        login.gameObject.Prefer(height: 120);
        login.GetComponentInChildren<Text>()!.color = AppTheme.Text;
        var paste = UiBuild.Text(card.gameObject, "PasteHint", "Ctrl+V pastes an address · Enter logs in", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        paste.gameObject.Prefer(height: 50);
        // Why the last login failed, under the card; hidden until one fails.
        var failure = UiBuild.Text(inputSet, "LoginFailure", "", AppTheme.SmallSize, AppTheme.StatusBad, TextAnchor.UpperCenter);
        failure.gameObject.Prefer(height: 150);
        // It sits inside the input set, so it shows only while that set is on too; ShowFailure
        // switches it on for a text and off for an empty one.
        failure.gameObject.SetActive(false);

        var loading = UiBuild.Object(root, "LoadingSet");
        UiBuild.Column(loading, new RectOffset(AppTheme.Padding * 2, AppTheme.Padding * 2, 900, 0));
        Body(loading, "Logging in…", 80);

        var succeed = UiBuild.Object(root, "LoginSucceedSet");
        // UserLoginView.Start does not touch this set, so it has to be off from here until a login
        // succeeds.
        succeed.SetActive(false);
        Message(succeed, "You're in", "Your profile card is at the top. The menus at the top right hold the settings and the marketplaces.");

        var view = root.AddComponent<UserLoginView>();
        view.messageBox = SceneManager.FindObjectOfType<MessageCanvas>();
        view.inputSet = inputSet;
        view.loadingSet = loading;
        view.startIntroSet = intro;
        view.loginSucceedSet = succeed;
        view._addressInput = input;
        view.failureText = failure;
        login.onClick.AddListener(view.TryLogin);
        // The submitted text is ignored because LoginSequence reads the field itself; it also
        // returns at once while a login runs, so Enter and a click in quick succession start one
        // login.
        input.onSubmit.AddListener(_ => view.TryLogin());
        return root;
    }

    /// <summary>A heading over two lines of body text, in a column below the logo.</summary>
    static void Message(GameObject set, string heading, string body)
    {
        UiBuild.Column(set, new RectOffset(AppTheme.Padding * 2, AppTheme.Padding * 2, 500, 0), spacing: 10);
        var t = UiBuild.Text(set, "Heading", heading, AppTheme.HeadingSize, AppTheme.Text, TextAnchor.MiddleCenter);
        t.gameObject.Prefer(height: 90);
        Body(set, body, 150);
    }

    /// <summary>
    /// The height is passed in and not measured, so a longer text needs a larger value from its
    /// caller.
    /// </summary>
    static void Body(GameObject parent, string text, float height)
    {
        var t = UiBuild.Text(parent, "Body", text, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.UpperCenter);
        t.gameObject.Prefer(height: height);
        t.lineSpacing = 1.2f;
    }
}
