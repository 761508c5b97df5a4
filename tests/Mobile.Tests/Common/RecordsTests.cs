/*
 * Pins the numbers and shapes that callers of the mobile library can depend on: the integer behind
 * each error code and log severity, the argument order of a log record, and the blank state of a
 * new user object. The tests build plain values, share no state and need no engine world, so they
 * may run in any order.
 */
using Quillmark.Mobile.Common;

namespace Quillmark.Mobile.Tests.Common;

public sealed class RecordsTests
{
    [Theory]
    [InlineData(ErrorCode.None, 0)]
    [InlineData(ErrorCode.Unknown, 1)]
    [InlineData(ErrorCode.Unauthorized, 2)]
    [InlineData(ErrorCode.NotSupported, 3)]
    [InlineData(ErrorCode.Internal, 4)]
    [InlineData(ErrorCode.Validation, 5)]
    [InlineData(ErrorCode.SocketTimeout, 100)]
    [InlineData(ErrorCode.ConnectTimeout, 101)]
    [InlineData(ErrorCode.NetworkNotAvailable, 102)]
    [InlineData(ErrorCode.ServerBadRequest, 200)]
    [InlineData(ErrorCode.ServerInternal, 201)]
    [InlineData(ErrorCode.BillingUnknown, 300)]
    [InlineData(ErrorCode.BillingInitialization, 301)]
    [InlineData(ErrorCode.BillingPaymentCancelled, 302)]
    [InlineData(ErrorCode.BillingAlreadyPurchased, 303)]
    [InlineData(ErrorCode.BillingItemUnavailable, 304)]
    [InlineData(ErrorCode.BillingNeedUpgrade, 305)]
    [InlineData(ErrorCode.BillingServerVerification, 306)]
    [InlineData(ErrorCode.BillingCustomError, 307)]
    [InlineData(ErrorCode.BillingReconnectionAttempts, 308)]
    public void Every_error_code_keeps_its_number(ErrorCode code, int number)
    {
        Assert.Equal(number, (int)code);
        // The rows alone would not notice a new member. This count does: a twenty-first code fails
        // every row until the total here and the rows above are extended.
        Assert.Equal(20, Enum.GetValues<ErrorCode>().Length);
    }

    [Fact]
    public void Log_severities_are_the_engine_log_types()
    {
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<LogSeverity>().Select(value => (int)value));
        // GetNames sorts by underlying value, so the names pair with the numbers above: Error is 0
        // and Exception is 4.
        Assert.Equal(["Error", "Assert", "Warning", "Log", "Exception"], Enum.GetNames<LogSeverity>());
    }

    [Fact]
    public void A_log_record_keeps_its_three_values_in_constructor_order()
    {
        // Severity and code are different enums, so their numbers are checked apart: Error must
        // read back as 0 and Unauthorized as 2.
        var record = new Log(LogSeverity.Error, "no user", ErrorCode.Unauthorized);

        Assert.Equal(0, (int)record.Type);
        Assert.Equal("no user", record.Message);
        Assert.Equal(2, (int)record.ErrorCode);
    }

    [Fact]
    public void A_new_user_game_info_is_empty()
    {
        var user = new UserGameInfo();

        Assert.Equal(0, user.Uid);
        Assert.False(user.IsNewUser);
        Assert.Equal(0, user.PortalHostType);
        Assert.Null(user.AccessToken);
        Assert.Null(user.TrackingData);
        Assert.Null(user.HostType);
        Assert.Null(user.UserName);
    }
}
