/*
 * Checks how the signed-in user is kept in the preferences store: as text, under keys that start
 * with the game id. The tests write or read the raw keys on one side and use the storage object on
 * the other, so the key format and the parsing rules are both pinned. Reading a user back needs a
 * token and a positive id, and text that is not a valid number counts as zero instead of failing.
 */
using Quillmark.Engine;
using Quillmark.Mobile.Common.Storage;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Storage;

public sealed class DeviceStorageTests : WorldTest
{
    /// <summary>
    /// The game id 101 is the prefix of the raw keys used below, so the two must change together.
    /// </summary>
    private readonly DeviceStorage _storage = new(101);

    [Fact]
    public void Keys_are_the_game_id_a_colon_and_the_key_name_with_values_as_text()
    {
        _storage.Set(DeviceStorageKey.UserId, 42);
        _storage.Set(DeviceStorageKey.UserToken, "T");

        Assert.Equal("42", Preferences.GetString("101:UserId"));
        Assert.Equal("T", Preferences.GetString("101:UserToken"));
        Assert.Equal(42, _storage.GetLong(DeviceStorageKey.UserId));
        Assert.False(Preferences.HasKey("101:UserName"));
        // A missing key reads as empty text and not as null, so callers cannot tell the two apart
        // through GetString.
        Assert.Equal(string.Empty, _storage.GetString(DeviceStorageKey.UserName));
    }

    /// <summary>
    /// Spaces around the number and a leading sign are accepted. The sixth row is one more than
    /// long.MaxValue, and that overflow gives 0 just like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 42 ", 42)]
    [InlineData("-5", -5)]
    [InlineData("+7", 7)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", 0)]
    [InlineData("4.2", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    public void Ids_read_as_decimal_numbers_or_zero(string text, long expected)
    {
        Preferences.SetString("101:UserId", text);

        Assert.Equal(expected, _storage.GetLong(DeviceStorageKey.UserId));
    }

    [Theory]
    [InlineData("42", "T", true)]
    [InlineData("0", "T", false)]
    [InlineData("-5", "T", false)]
    [InlineData("not a number", "T", false)]
    [InlineData("42", "", false)]
    [InlineData(null, "T", false)]
    [InlineData("42", null, false)]
    public void A_stored_user_needs_a_token_and_a_positive_id(string? id, string? token, bool expected)
    {
        // A null row leaves the key unwritten, which is a different case from the row that stores
        // an empty token.
        if (id is not null)
        {
            Preferences.SetString("101:UserId", id);
        }

        if (token is not null)
        {
            Preferences.SetString("101:UserToken", token);
        }

        var user = _storage.TryGetUser();

        Assert.Equal(expected, user is not null);
        if (user is not null)
        {
            // No key holds the new-user flag, so it reads back as false, and the name that was
            // never written comes back empty.
            Assert.Equal((42L, false, "T", string.Empty), (user.UserId, user.IsNewUser, user.UserToken, user.UserName));
        }
    }

    [Fact]
    public void The_stored_user_carries_the_name_the_host_wrote()
    {
        Preferences.SetString("101:UserId", "42");
        Preferences.SetString("101:UserToken", "T");
        Preferences.SetString("101:UserName", "Aria");

        Assert.Equal("Aria", _storage.TryGetUser()!.UserName);
    }

    [Fact]
    public void Clean_deletes_the_three_keys_of_its_game_only_and_is_harmless_on_an_empty_store()
    {
        // The first call runs before anything is stored, so deleting absent keys must not throw.
        _storage.Clean();

        Preferences.SetString("101:UserId", "42");
        Preferences.SetString("101:UserToken", "T");
        Preferences.SetString("101:UserName", "Aria");
        // The key of game 102 must survive, which rules out clearing the whole preferences store.
        Preferences.SetString("102:UserId", "7");

        _storage.Clean();

        Assert.False(Preferences.HasKey("101:UserId"));
        Assert.False(Preferences.HasKey("101:UserToken"));
        Assert.False(Preferences.HasKey("101:UserName"));
        Assert.Equal("7", Preferences.GetString("102:UserId"));
    }
}
