/*
 * Combines a user's account fields, the caller's host values and device properties into one
 * record, whose text form StoredGuestUser stores in TrackingData.
 */
using System.Globalization;
using Quillmark.Engine;

namespace Quillmark.Mobile.Common.User;

/// <summary>Builds the tracking record that travels inside a <see cref="UserGameInfo"/>.</summary>
internal static class UserInfoTracking
{
    /// <summary>
    /// Reads only Uid and IsNewUser from the user, so set both before the call; os and networkId
    /// keep the record's defaults.
    /// </summary>
    public static TrackingDataDto Build(UserGameInfo user, string hostName, int hostId) => new()
    {
        uid = user.Uid.ToString(CultureInfo.InvariantCulture),
        isNewUser = user.IsNewUser,
        ht = hostName,
        pht = hostId,
        locale = Device.SystemLanguage.ToString(),
        uniqueIdentifier = Device.UniqueIdentifier,
    };
}
