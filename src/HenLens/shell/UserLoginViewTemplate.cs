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

        var logo = UiBuild.Picture(root, "Logo", LogoStill.Get());
        logo.raycastTarget = false;
        logo.transform.TopBand(150, 300);

        var intro = UiBuild.Object(root, "StartIntroSet");
        Heading(intro, "Welcome to HenLens", 500);
        Body(intro, "See any Tezos address through the eyes of a collector: its profile, collection and creations on hic et nunc.", 600, 150);

        var inputSet = UiBuild.Object(root, "InputSet");
        var card = UiBuild.Panel(inputSet, "Card", AppTheme.Surface, AppTheme.Radius);
        card.raycastTarget = false;
        card.transform.TopBand(800, 500, AppTheme.Padding, AppTheme.Padding);
        var label = UiBuild.Text(card.gameObject, "Label", "Tezos address", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        label.transform.TopBand(40, 50, AppTheme.Padding, AppTheme.Padding);
        var input = UiBuild.InputField(card.gameObject, "AddressInput", "tz1…  (36 characters)", AppTheme.BodySize * 0.72f);
        input.transform.TopBand(104, 120, AppTheme.Padding, AppTheme.Padding);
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
        login.transform.TopBand(266, 120, AppTheme.Padding, AppTheme.Padding);
        login.GetComponentInChildren<Text>()!.color = AppTheme.Text;
        var paste = UiBuild.Text(card.gameObject, "PasteHint", "Ctrl+V pastes an address · Enter logs in", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        paste.transform.TopBand(410, 50, AppTheme.Padding, AppTheme.Padding);
        var failure = UiBuild.Text(inputSet, "LoginFailure", "", AppTheme.SmallSize, AppTheme.StatusBad, TextAnchor.UpperCenter);
        failure.transform.TopBand(1330, 150, AppTheme.Padding * 2, AppTheme.Padding * 2);
        failure.gameObject.SetActive(false);

        var loading = UiBuild.Object(root, "LoadingSet");
        Body(loading, "Logging in…", 900, 80);

        var succeed = UiBuild.Object(root, "LoginSucceedSet");
        succeed.SetActive(false);
        Heading(succeed, "You're in", 500);
        Body(succeed, "Your profile card is at the top. The menus at the top right hold the settings and the marketplaces.", 600, 150);

        var view = root.AddComponent<UserLoginView>();
        view.messageBox = SceneManager.FindObjectOfType<MessageCanvas>();
        view.inputSet = inputSet;
        view.loadingSet = loading;
        view.startIntroSet = intro;
        view.loginSucceedSet = succeed;
        view._addressInput = input;
        view.failureText = failure;
        login.onClick.AddListener(view.TryLogin);
        input.onSubmit.AddListener(_ => view.TryLogin());
        return root;
    }

    static void Heading(GameObject parent, string text, float top)
    {
        var t = UiBuild.Text(parent, "Heading", text, AppTheme.HeadingSize, AppTheme.Text, TextAnchor.MiddleCenter);
        t.transform.TopBand(top, 90, AppTheme.Padding, AppTheme.Padding);
    }

    static void Body(GameObject parent, string text, float top, float height)
    {
        var t = UiBuild.Text(parent, "Body", text, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.UpperCenter);
        t.transform.TopBand(top, height, AppTheme.Padding * 2, AppTheme.Padding * 2);
        t.lineSpacing = 1.2f;
    }
}
