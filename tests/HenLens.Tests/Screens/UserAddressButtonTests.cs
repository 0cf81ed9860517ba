using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Controls;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>The address link of trade rows, with the shell and the profile cache, under a headless pointer.</summary>
public sealed class UserAddressButtonTests : IDisposable
{
    const string Address = "tz1ab" + "cccccccccccccccccccccccccc" + "wxyz5";
    /// <summary>
    /// The first five characters, three dots and the last five.
    /// </summary>
    const string Short = "tz1ab...wxyz5";

    readonly TestWorld _world = new();
    readonly HeadlessBackend _backend;
    readonly HicetnuncDataManager _shell;
    readonly UIColors _colors;
    readonly GameObject _root = new("Root");

    public UserAddressButtonTests()
    {
        _backend = (HeadlessBackend)_world.Player.Backend;
        // Registered before the shell starts, so that opening an artist page builds this light
        // view.
        ViewTemplates.Register(HicetnuncDataManager.ArtistSubViewName, parent =>
        {
            var view = new GameObject(HicetnuncDataManager.ArtistSubViewName, parent);
            view.AddComponent<ArtistPage>();
            return view;
        });
        _shell = _world.StartShell();
        _colors = new GameObject("Colors").AddComponent<UIColors>();
        // The two colours differ from each other and from the white a label is made with, so each
        // colour check can tell which one was applied.
        _colors.clickableTextNormalColor = new Color(0.1f, 0.2f, 0.9f);
        _colors.clickableTextHoverColor = new Color(0.9f, 0.2f, 0.1f);
        _root.transform.Stretch();
    }

    sealed class ArtistPage : Component, IArtistSubView
    {
        /// <summary>
        /// Keeps each address in order, so a test can see that the page was loaded exactly once and
        /// for whom.
        /// </summary>
        public readonly List<string> Loaded = new();
        public void LoadArtistSubview(string address) => Loaded.Add(address);
    }

    (UserAddressButton button, Text label) MakeButton(string address, float top = 100)
    {
        var label = UiBuild.Text(_root, "Address", "", 40, Color.white);
        // Lets the pointer hit the text, which hovering and clicking depend on.
        label.raycastTarget = true;
        label.transform.TopLeft(50, top, 400, 80);
        var button = label.gameObject.AddComponent<UserAddressButton>();
        button.uiText = label;
        button.SetUserAddress(address);
        // The address is set before this step, so the frame already draws the final text for the
        // recorder.
        _world.Player.Step();
        return (button, label);
    }

    /// <summary>
    /// Saves through the real cacher. The alias is written even when hasMetadata is false, which
    /// lets a test show that the flag decides and not the presence of a name.
    /// </summary>
    void Cache(bool hasMetadata, string alias) =>
        _world.Cacher.SaveUserMetadata(new HenUserData { address = Address, alias = alias, hasMetadata = hasMetadata, twitter = "somebody" });

    [Theory]
    [InlineData(false, false, Short)]  // never seen
    [InlineData(true, false, Short)]   // cached without metadata: its alias field does not count
    [InlineData(true, true, "Alice")]
    public void The_label_is_the_cached_alias_only_when_the_profile_has_metadata(bool cached, bool hasMetadata, string shown)
    {
        if (cached) Cache(hasMetadata, "Alice");
        var (button, label) = MakeButton(Address);
        Assert.Equal(shown, label.text);
        Assert.Equal(Address, button.userAddress);
        Assert.Equal(_colors.clickableTextNormalColor, label.color);
        Assert.Contains(shown, _backend.Recorder.Texts);
        Assert.Empty(_world.Downloader.Calls);
    }

    /// <summary>
    /// Shortening works on any text: "../../settings/x" gives "../..", three dots and "ngs/x", and
    /// an empty address stays empty. The button still keeps the full value it was given.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("../../settings/x", "../.....ngs/x")]
    public void An_address_the_cache_cannot_hold_shows_shortened(string address, string shown)
    {
        var (button, label) = MakeButton(address);
        Assert.Equal(shown, label.text);
        Assert.Equal(address, button.userAddress);
        Assert.Empty(_world.Downloader.Calls);
    }

    /// <summary>
    /// Covers JSON cut off in the middle, text that is no JSON, an empty file, and valid JSON that
    /// is an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"address\":\"x\",\"alias\":")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void A_corrupt_cached_profile_counts_as_not_cached(string content)
    {
        // Written straight to the cache's own path for this address, because saving through the
        // cacher would produce a readable profile.
        var file = Path.Combine(_world.DataDir, "users", Address, "userMetadata.data");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        var (button, label) = MakeButton(Address);
        Assert.Equal(Short, label.text);
        Assert.Equal(Address, button.userAddress);
        Assert.Empty(_world.Downloader.Calls);
    }

    [Fact]
    public void A_button_set_after_the_profile_was_cached_shows_the_alias_without_downloading()
    {
        var (_, first) = MakeButton(Address);
        Assert.Equal(Short, first.text);

        Cache(true, "Alice");
        // Placed lower so the two labels do not overlap: the first takes 80 from 100 down, this
        // one begins at 300.
        var (_, second) = MakeButton(Address, top: 300);
        Assert.Equal("Alice", second.text);
        // Gives a download that starts late some frames in which to show up.
        _world.Player.Run(10);
        Assert.Empty(_world.Downloader.Calls);
    }

    [Fact]
    public void Hover_colours_the_label_and_a_click_opens_the_artist_page_and_restores_the_normal_colour()
    {
        var (_, label) = MakeButton(Address);
        _backend.MovePointer(label.transform.screenRect.center);
        _world.Player.Step();
        Assert.Equal(_colors.clickableTextHoverColor, label.color);
        // Well away from the label, which is laid out 400 wide and 80 high from 50, 100.
        _backend.MovePointer(new Vector2(500, 900));
        _world.Player.Step();
        Assert.Equal(_colors.clickableTextNormalColor, label.color);

        _backend.Click(label.gameObject);
        _world.Player.Run(4);
        // One click must open exactly one sub view, placed under the view root and loaded with the
        // full address, not the shortened text on the label.
        var view = Assert.Single(_shell.subViewStack);
        Assert.Same(_world.ViewRoot, view.parent);
        Assert.Equal(new[] { Address }, view.GetComponent<ArtistPage>()!.Loaded);
        Assert.Equal(_colors.clickableTextNormalColor, label.color); // though the pointer is still over it
        Assert.Empty(_world.Downloader.Calls);
    }

    public void Dispose() => _world.Dispose();
}
