/*
 * Follows HenUserObject through loading an avatar from the sandbox and the cacher. Injected faults
 * slow down, break or blank the reply, and the tests then look at canReload, logoImage, the cache
 * and the log. Together they show that a reload holds a guard until it ends, that a good picture
 * is stored, and that a failed one leaves the way open for another try.
 */
using HenLens.Sandbox;
using HenLens.Tests.Net;
using HenLens.Model;

namespace HenLens.Tests.Profile;

/// <summary>The avatar of a profile: cache first, one download at a time, saved only when it is a picture.</summary>
public sealed class AvatarTests(SandboxFixture sandbox) : SandboxTest(sandbox)
{

    [Fact]
    public void A_second_reload_during_a_download_is_refused_and_the_first_one_finishes()
    {
        var user = new HenUserObject(new HenUserData { address = _sandbox.World.UnknownAddress });
        // The delay keeps the first download open while the second call is made; it applies to one
        // request only.
        _sandbox.Host.InjectFault("avatars", Fault.Latency(300, count: 1));
        var first = user.ReloadImage();
        // Read without awaiting: the guard must already be closed when ReloadImage returns its
        // task.
        Assert.False(user.canReload);
        var second = user.ReloadImage();
        // The refused call returns a finished task, so a caller awaiting it neither waits nor gets
        // an exception.
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Contains("still reloading, abort event", _world.LogTexts());
        Assert.Null(user.logoImage);

        _world.Await(first);
        Assert.True(user.canReload);
        Assert.Equal("image/png", user.logoImage!.contentType);
        Assert.True(_world.Cacher.isLogoImageExist(user.data.address));
    }

    [Fact]
    public void The_avatar_comes_from_the_cache_once_it_was_downloaded()
    {
        var address = _sandbox.World.SmallArtist;
        var user = new HenUserObject(new HenUserData { address = address });
        var image = _world.Await(user.GetLogoImage());
        Assert.NotEmpty(image!.data);
        Assert.Equal(new[] { "get " + address + " img data", "not found, downloading" }, _world.LogTexts().Take(2));

        // From here the sandbox answers with empty bodies, so the same bytes can only come from
        // the cache.
        _sandbox.Host.InjectFault("*", Fault.EmptyBody());
        var again = new HenUserObject(new HenUserData { address = address });
        Assert.Equal(image.data, _world.Await(again.GetLogoImage())!.data);
        Assert.Contains("found on cache, loading " + address + " logo data", _world.LogTexts());
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("empty")]
    [InlineData("error page")]
    public void A_failed_download_is_not_cached_the_guard_is_released_and_the_next_load_asks_again(string fault)
    {
        var address = _sandbox.World.EmptyAddress;
        // Each fault is spent after one request, so the second reload below reaches a working
        // source.
        _sandbox.Host.InjectFault("avatars", fault switch
        {
            "drop" => Fault.Drop(count: 1),
            "empty" => Fault.EmptyBody(count: 1),
            _ => Fault.Error(502, count: 1),
        });
        var user = new HenUserObject(new HenUserData { address = address });
        _world.Await(user.ReloadImage());
        Assert.True(user.canReload);
        // After a failure logoImage is an object with no bytes, not null.
        Assert.Empty(user.logoImage!.data);
        Assert.False(_world.Cacher.isLogoImageExist(address));
        Assert.Contains(_world.LogTexts(), l => l.StartsWith("Avatar of " + address + " not kept: ", StringComparison.Ordinal));

        _world.Await(user.ReloadImage());
        Assert.NotEmpty(user.logoImage!.data);
        Assert.Equal(user.logoImage.data, _world.Cacher.LoadUserLogo(address).data);
    }
}
