/*
 * Builds the login screen as a tree of objects and hands its parts to a UserLoginView, which runs
 * it from then on. Build makes four sets under one root: greeting, address form, loading text and
 * logged-in page. UserLoginView switches them on and off as a login starts, succeeds or fails.
 * Samples and Home fill the two larger sets, while Message and Body lay out the text blocks. The
 * view is added after its parts, so handlers that call it are attached at the end of Build, and
 * Samples returns its buttons unwired for that step.
 */
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>"Canvas--UserLoginView": the logo, a greeting, the address input and the login button.</summary>
public static class UserLoginViewTemplate
{
    /// <summary>
    /// Returns the root with the view component already wired. MenuCatalog must contain the views
    /// named in HomeViews before this runs, because Home looks them up while building.
    /// </summary>
    public static GameObject Build(GameObject parent)
    {
        var root = UiBuild.Object(parent, HicetnuncDataManager.LoginViewName);
        // Takes no pointer hits, so the full-size plate never catches a press.
        UiBuild.Panel(root, "Background", AppTheme.Background).raycastTarget = false;

        var logo = UiBuild.Picture(root, "Logo", LogoStill.Get());
        logo.raycastTarget = false;
        logo.transform.TopBand(150, 300);

        // The sets take turns in the same place below the logo: each is a column that starts where its content goes.
        var intro = UiBuild.Object(root, "StartIntroSet");
        Message(intro, "Welcome to HenLens", "See any Tezos address through the eyes of a collector: its profile, collection and creations on " + HicetnuncHelper.MarketplaceName + ".");

        var inputSet = UiBuild.Object(root, "InputSet");
        // Starts at 800 because the form is shown together with the greeting, whose column ends at
        // 500 + 90 + 10 + 150 = 750. A taller greeting needs a larger number here.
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
        // Longer than the 36 characters of an address, so a paste with some surrounding text is
        // not cut before LoginSequence passes it to TrimAddressInput and checks it.
        input.characterLimit = 64;
        // A refused address leaves the keyboard in the field for the fix.
        input.deactivateOnSubmit = false;
        // The field's plate is an Image on the same object as the input; the template relies on it
        // being there.
        var inputBg = input.GetComponent<Image>()!;
        inputBg.color = AppTheme.InputBackground;
        inputBg.outlineColor = AppTheme.Divider;
        inputBg.radius = AppTheme.SmallRadius;
        input.textComponent!.color = AppTheme.InputText;
        if (input.placeholder != null) input.placeholder.color = AppTheme.MutedText.WithAlpha(0.7f);
        input.caretColor = AppTheme.Highlight;
        input.selectionColor = AppTheme.Accent.WithAlpha(0.5f);
        // Has no click handler yet, since the view it calls does not exist at this point.
        var login = UiBuild.Button(card.gameObject, "LoginButton", "Log in", color: AppTheme.Accent, fontSize: AppTheme.BodySize, radius: 60);
        login.gameObject.Prefer(height: 120);
        login.GetComponentInChildren<Text>()!.color = AppTheme.Text;
        var paste = UiBuild.Text(card.gameObject, "PasteHint", "Ctrl+V pastes an address · Enter logs in", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        paste.gameObject.Prefer(height: 50);
        // Why the last login failed, under the card; hidden until one fails.
        var failure = FieldError.Build(inputSet, "LoginFailure", null, 150, alignment: TextAnchor.UpperCenter);
        failure.gameObject.Prefer(height: 150);
        // Null when no sample accounts are offered: then neither heading nor grid is built, and
        // the wiring below is skipped. As children of the input set, the samples show and hide
        // with the address field.
        var samples = SampleAccounts.Offered.Count > 0 ? Samples(inputSet) : null;

        var loading = UiBuild.Object(root, "LoadingSet");
        UiBuild.Column(loading, new RectOffset(AppTheme.Padding * 2, AppTheme.Padding * 2, 900, 0));
        Body(loading, "Logging in…", 80);

        var succeed = UiBuild.Object(root, "LoginSucceedSet");
        // Hidden here because UserLoginView.Start switches off only the other three sets. Without
        // this line the logged-in page would show behind the greeting.
        succeed.SetActive(false);
        var home = Home(succeed);

        // A wide window keeps the form a readable column in its middle.
        foreach (var set in new[] { intro, inputSet, loading, succeed }) ReadableWidth.On(set);

        var view = root.AddComponent<UserLoginView>();
        // Looked up once, at build time. With no message box in the scene the view still works, as
        // it null-checks each use.
        view.messageBox = SceneManager.FindObjectOfType<MessageCanvas>();
        view.inputSet = inputSet;
        view.loadingSet = loading;
        view.startIntroSet = intro;
        view.loginSucceedSet = succeed;
        view.home = home;
        view._addressInput = input;
        view.failureText = failure;
        // The button and Enter both lead to LoginSequence, which reads the address from the field
        // and ignores the call while a login is running. That is why the submitted text is
        // discarded below.
        login.onClick.AddListener(view.TryLogin);
        input.onSubmit.AddListener(_ => view.TryLogin());
        // Each pass has its own address variable, so each button logs in its own account.
        if (samples != null)
            foreach (var (button, address) in samples) button.onClick.AddListener(() => view.TryLogin(address));
        return root;
    }

    /// <summary>With the sample world: its named accounts, each logged in by one press.</summary>
    static List<(Button button, string address)> Samples(GameObject inputSet)
    {
        var heading = UiBuild.Text(inputSet, "SamplesHeading", "Or try an account of the sample world", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        heading.gameObject.Prefer(height: 60);
        var grid = UiBuild.Object(inputSet, "SampleAccounts");
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new System.Numerics.Vector2(300, 100);
        layout.spacing = new System.Numerics.Vector2(AppTheme.Gap, AppTheme.Gap);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 3;
        layout.childAlignment = TextAnchor.UpperCenter;
        // Rounds up to whole rows of three: 7 accounts give (7 + 2) / 3 = 3 rows. The height is
        // then 3 × 100 plus two gaps of 24, which is 348. The 3 must match constraintCount.
        int rows = (SampleAccounts.Offered.Count + 2) / 3;
        grid.Prefer(height: rows * 100 + (rows - 1) * AppTheme.Gap);
        var made = new List<(Button, string)>();
        foreach (var account in SampleAccounts.Offered)
        {
            // The null is the click handler, which Build adds once the view exists.
            var button = UiBuild.Button(grid, "Sample-" + account.name, account.name, null, AppTheme.SurfaceRaised, AppTheme.SmallSize, AppTheme.SmallRadius);
            button.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;
            HenLens.Controls.Tips.Add(button.gameObject, account.description);
            made.Add((button, account.address));
        }
        return made;
    }

    /// <summary>The main views a login most often leads to, each with its shortcut.</summary>
    static readonly string[] HomeViews =
    {
        MenuCatalog.CollectionViewName, MenuCatalog.CreationViewName, MenuCatalog.TradesViewName,
        MenuCatalog.SalesViewName, MenuCatalog.FollowedViewName, MenuCatalog.SearchObjktViewName,
    };

    /// <summary>Whose data shows, the counts of the user's lists and a grid of shortcut buttons to the main views.</summary>
    static LoginHome Home(GameObject set)
    {
        UiBuild.Column(set, new RectOffset(AppTheme.Padding * 2, AppTheme.Padding * 2, 480, 0), spacing: 20);
        var heading = UiBuild.Text(set, "Heading", "Logged in", AppTheme.HeadingSize, AppTheme.Text, TextAnchor.MiddleCenter);
        heading.gameObject.Prefer(height: 90);
        heading.wrap = false;
        heading.overflow = TextOverflow.Ellipsis;
        var counts = UiBuild.Text(set, "Counts", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        counts.gameObject.Prefer(height: 60);
        Body(set, "Open a view below, or from the list menu at the top right.", 70);

        var grid = UiBuild.Object(set, "Shortcuts");
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new System.Numerics.Vector2(420, 130);
        layout.spacing = new System.Numerics.Vector2(AppTheme.Gap, AppTheme.Gap);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 2;
        layout.childAlignment = TextAnchor.UpperCenter;
        // Three rows hold the six HomeViews in two columns: 390 plus two gaps of 24 is 438. The
        // count is fixed, so a seventh view needs a fourth row here.
        grid.Prefer(height: 3 * 130 + 2 * AppTheme.Gap);

        // Flattens the menus into one list, keeping only entries that open a view, so labels and
        // shortcuts come from the same place as the menu's.
        var items = MenuCatalog.Menus.SelectMany(m => m.items).Where(i => i.type == MenuItemEventType.SwitchView).ToList();
        var buttons = new List<Button>();
        foreach (var viewName in HomeViews)
        {
            // First throws when no menu entry opens this view, so a name in HomeViews that leaves
            // the catalog stops the whole login view from being built.
            var item = items.First(i => i.data() == viewName);
            // The manager is looked up on the press, not while building. The label starts empty
            // and is set below, together with its place in the upper part of the button.
            var button = UiBuild.Button(grid, "Open-" + item.label, "", () => HicetnuncDataManager.Instance.SwitchToView(viewName),
                AppTheme.SurfaceRaised, AppTheme.SmallSize, AppTheme.SmallRadius);
            var label = button.gameObject.Find("Label")!.GetComponent<Text>()!;
            label.text = item.label;
            label.color = AppTheme.Text;
            label.transform.Stretch(top: 14, bottom: 50);
            // An entry without a shortcut leaves this lower line empty.
            var keys = UiBuild.Text(button.gameObject, "Shortcut", item.shortcut?.label ?? "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
            keys.transform.Stretch(top: 76, bottom: 10);
            keys.raycastTarget = false;
            buttons.Add(button);
        }

        var home = set.AddComponent<LoginHome>();
        home.heading = heading;
        home.counts = counts;
        // Keeps the order of HomeViews, so the first shortcut, which the view asks to focus after
        // a login, is the collection's.
        home.shortcuts = buttons.ToArray();
        return home;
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
    /// The caller gives the height and nothing here measures the text, so longer wording may need a
    /// larger number at the call.
    /// </summary>
    static void Body(GameObject parent, string text, float height)
    {
        var t = UiBuild.Text(parent, "Body", text, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.UpperCenter);
        t.gameObject.Prefer(height: height);
        t.lineSpacing = 1.2f;
    }
}
