/*
 * Builds a login view under a parent and returns its root. Everything is placed in fixed bands
 * measured from the top, so moving or resizing one element means checking its neighbours by hand.
 * The title, subtitle and message hang on the root, outside the sets that take turns. The sets,
 * the message and the input are handed to a UserLoginView, whose TryLogin serves both the button
 * and the submit event.
 */
using System.Numerics;
using HenLens.Core;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Templates;

/// <summary>"Canvas--UserLoginView": greeting, address input and login button.</summary>
public static class UserLoginViewTemplate
{
    public static GameObject Build(GameObject parent)
    {
        var root = UiBuild.Object(parent, HicetnuncDataManager.LoginViewName);
        UiBuild.Panel(root, "Background", AppTheme.Background);

        var title = UiBuild.Text(root, "Title", "HenLens", AppTheme.TitleSize, AppTheme.Text, TextAnchor.MiddleCenter);
        title.transform.TopBand(520, 120);
        var subtitle = UiBuild.Text(root, "Subtitle", "hic et nunc, through the eyes of one address", AppTheme.BodySize * 0.8f,
            AppTheme.MutedText, TextAnchor.MiddleCenter);
        subtitle.transform.TopBand(650, 70, AppTheme.Padding, AppTheme.Padding);

        var message = UiBuild.Text(root, "Message", "", AppTheme.BodySize, AppTheme.Accent, TextAnchor.MiddleCenter);
        message.transform.TopBand(760, 80, AppTheme.Padding, AppTheme.Padding);

        var intro = UiBuild.Object(root, "StartIntroSet");
        var hint = UiBuild.Text(intro, "Hint", "Type a Tezos address (tz1…, 36 characters) to see its collection and creations.",
            AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.UpperCenter);
        // The button in the input set ends at 1040 + 120 = 1160, so the hint at 1180 clears it by
        // 20 when both sets are on.
        hint.transform.TopBand(1180, 140, AppTheme.Padding * 2, AppTheme.Padding * 2);

        var inputSet = UiBuild.Object(root, "InputSet");
        var input = UiBuild.InputField(inputSet, "AddressInput", "tz1…", AppTheme.BodySize * 0.78f);
        input.transform.TopBand(900, 120, AppTheme.Padding, AppTheme.Padding);
        input.characterLimit = 64;
        var login = UiBuild.Button(inputSet, "LoginButton", "Log in", color: AppTheme.Accent, fontSize: AppTheme.BodySize, radius: AppTheme.Radius);
        login.transform.TopBand(1040, 120, 300, 300);
        login.GetComponentInChildren<Text>()!.color = AppTheme.Text;

        var loading = UiBuild.Object(root, "LoadingSet");
        var loadingText = UiBuild.Text(loading, "Loading", "Logging in…", AppTheme.BodySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        // This band, 960 to 1060, crosses the input's 900 to 1020 and the button's 1040 to 1160,
        // so the loading and input sets cannot be on together without overlapping.
        loadingText.transform.TopBand(960, 100);

        var succeed = UiBuild.Object(root, "LoginSucceedSet");
        // Off from the start: its text shares the loading text's place at 960.
        succeed.SetActive(false);
        var succeedText = UiBuild.Text(succeed, "Hint", "Open the menu to browse the collection and creations.", AppTheme.SmallSize,
            AppTheme.MutedText, TextAnchor.UpperCenter);
        succeedText.transform.TopBand(960, 140, AppTheme.Padding * 2, AppTheme.Padding * 2);

        var view = root.AddComponent<UserLoginView>();
        view.inputSet = inputSet;
        view.loadingSet = loading;
        view.startIntroSet = intro;
        view.loginSucceedSet = succeed;
        view._addressInput = input;
        view.messageText = message;
        login.onClick.AddListener(view.TryLogin);
        input.onSubmit.AddListener(_ => view.TryLogin());
        return root;
    }
}
