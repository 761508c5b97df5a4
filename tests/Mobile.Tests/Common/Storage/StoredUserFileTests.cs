using System.Text;
using Quillmark.Engine;
using Quillmark.Mobile.Common;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Storage;

/// <summary>
/// The signed-in user read from a preferences file on disk as a killed process, another program or a broken disk left
/// it: each call of the facade still ends, a guest sign-in still takes hold, and the next start finds that guest.
/// </summary>
public sealed class StoredUserFileTests : ServicesTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillmark-stored-user-").FullName;

    private string StorePath => Path.Combine(_folder, "preferences.json");

    public static TheoryData<string, string, bool, long, bool> Files() => new()
    {
        // name, file text, HasLoggedInUser, the stored user's id (0 for none), whether the file is kept aside as no store
        { "whole", "{\"101:UserId\":\"42\",\"101:UserToken\":\"T42\"}", true, 42, false },
        { "cut in a key", "{\"101:UserId\":\"42\",\"101:UserTo", false, 0, true },
        { "cut in a value", "{\"101:UserId\":\"42\",\"101:UserToken\":\"T4", false, 0, true },
        { "binary junk", "\u0000\u00ff\u0013\u0080PK\u0003\u0004", false, 0, true },
        { "nothing", string.Empty, false, 0, true },
        { "a number, not a text", "{\"101:UserId\":42,\"101:UserToken\":\"T42\"}", false, 0, true },
        { "an id with spaces", "{\"101:UserId\":\" 42\\t\",\"101:UserToken\":\"T42\"}", true, 42, false },
        { "an id past 64 bits", "{\"101:UserId\":\"99999999999999999999\",\"101:UserToken\":\"T\"}", false, 0, false },
        { "an id of letters", "{\"101:UserId\":\"4a2\",\"101:UserToken\":\"T\"}", false, 0, false },
        { "a negative id", "{\"101:UserId\":\"-5\",\"101:UserToken\":\"T\"}", true, 0, false },
        { "another game's user", "{\"102:UserId\":\"42\",\"102:UserToken\":\"T42\"}", false, 0, false },
        { "a token of control characters", "{\"101:UserId\":\"42\",\"101:UserToken\":\"\\r\\nX: 1\"}", true, 42, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_stored_user_file_as_it_was_left_ends_every_call_and_a_new_guest_takes_hold(string name, string text, bool signedIn, long storedId, bool keptAside)
    {
        File.WriteAllBytes(StorePath, Encoding.Latin1.GetBytes(text));
        Preferences.UseFile(StorePath);
        InitializePortal();

        Assert.Equal((name, signedIn), (name, Sdk.HasLoggedInUser));
        var calls = 0;
        UserGameInfo? stored = null;
        Sdk.GetLoggedInUser(user =>
        {
            calls++;
            stored = user;
        });
        Assert.Equal(1, calls);
        Assert.Equal((name, storedId), (name, stored?.Uid ?? 0));

        var guest = SignInGuest();
        Assert.NotNull(guest);
        Preferences.Save();

        // The next start of the game, from what is on disk.
        Preferences.UseFile(StorePath);
        UserGameInfo? again = null;
        Sdk.GetLoggedInUser(user => again = user);
        Assert.Equal((guest.Uid, guest.AccessToken), (again?.Uid, again?.AccessToken));
        var aside = Directory.GetFiles(_folder, "preferences.json.unreadable-*");
        if (keptAside)
        {
            // What could not be read as a store was kept aside, not written over.
            Assert.Equal(Encoding.Latin1.GetBytes(text), File.ReadAllBytes(Assert.Single(aside)));
        }
        else
        {
            Assert.Empty(aside);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
